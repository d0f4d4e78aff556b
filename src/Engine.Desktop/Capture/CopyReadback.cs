using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Reads render textures and the window back without holding the frame. A read starts as a copy
/// on the GPU into a texture of its own, queued behind the frame's drawing; in a later frame,
/// when that drawing is done (the frame has been shown), the copy is read straight into the
/// buffer the reader lends. So the main thread neither waits for the GPU (or a software
/// renderer's threads) to finish the frame nor copies the pixels on its own.
/// </summary>
internal sealed partial class CopyReadback(Func<RenderTexture?, RectInt, (uint Framebuffer, RectInt Region)> place) : IPixelReadback
{
    private const int Reads = 3;
    private const uint Texture2DTarget = 0x0DE1;

    private readonly Read[] _reads = new Read[Reads];
    private int _first;

    public int Pending { get; private set; }

    public bool TryStart(RenderTexture? source, RectInt region, double startedAt)
    {
        if (Pending == Reads) return false;
        ref var read = ref _reads[(_first + Pending) % Reads];
        if (read.Copy.Id == 0 || read.Copy.Texture.Width != region.Width || read.Copy.Texture.Height != region.Height)
        {
            if (read.Copy.Id != 0) Raylib.UnloadRenderTexture(read.Copy);
            read.Copy = Raylib.LoadRenderTexture(region.Width, region.Height);
        }
        var (framebuffer, placed) = place(source, region);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        glBindTexture(Texture2DTarget, read.Copy.Texture.Id);
        glCopyTexSubImage2D(Texture2DTarget, 0, 0, 0, placed.X, placed.Y, placed.Width, placed.Height);
        glBindTexture(Texture2DTarget, 0);
        Rlgl.DisableFramebuffer();
        (read.Frame, read.StartedAt) = (Time.FrameCount, startedAt);
        Pending++;
        return true;
    }

    public void Collect(IPixelDestination into, bool wait = false)
    {
        while (Pending > 0)
        {
            ref var read = ref _reads[_first];
            // The copy made in this frame is read in the next, once the frame is drawn.
            if (read.Frame == Time.FrameCount && !wait) return;
            _first = (_first + 1) % Reads;
            Pending--;
            int width = read.Copy.Texture.Width, height = read.Copy.Texture.Height;
            var buffer = into.Lend(width * height, read.StartedAt);
            if (buffer.IsEmpty) continue;
            FramebufferReader.Read(read.Copy.Id, new RectInt(0, 0, width, height), buffer);
            into.Filled();
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < Reads; i++)
        {
            if (_reads[i].Copy.Id != 0) Raylib.UnloadRenderTexture(_reads[i].Copy);
            _reads[i] = default;
        }
        Pending = 0;
    }

    private struct Read
    {
        public RenderTexture2D Copy;
        public int Frame;
        public double StartedAt;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
}
