/*
 * Keeps up to three window or texture reads in flight in a ring and passes each one's pixels to a
 * callback in the order started. TryStart copies into the slot behind the pending ones; Collect
 * works from the oldest, where ReadCopy queues the transfer and sets the fence, and HandOver maps
 * the buffer once that fence passes. A slot keeps its texture and buffer for the next read that
 * lands on it, until Dispose frees them. The calls share GL state and need the window's GL context
 * current.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Reads render textures and the window back without holding the frame. A read starts as a copy
/// on the GPU into a texture of its own, queued behind the frame's drawing; in a later frame,
/// when that drawing is long done (the frame has been shown), the copy is read into a GL pixel
/// pack buffer, fenced, and handed over from the mapped buffer once the fence has passed. So the
/// main thread neither waits for the GPU (or a software renderer's threads) to finish the frame
/// nor copies the pixels more than once.
/// </summary>
internal sealed partial class PackBufferReadback(Func<RenderTexture?, RectInt, (uint Framebuffer, RectInt Region)> place) : IPixelReadback
{
    private const int Reads = 3;
    private const uint Texture2DTarget = 0x0DE1;
    private const uint PixelPackBuffer = 0x88EB;
    private const uint StreamRead = 0x88E1;
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint SyncFlushCommandsBit = 0x1;
    private const uint TimeoutExpired = 0x911B;
    private const uint WaitFailed = 0x911D;
    private const uint MapReadBit = 0x1;
    /// <summary>
    /// Two seconds, the longest a waiting Collect spends on one fence.
    /// </summary>
    private const ulong WaitNanoseconds = 2_000_000_000;

    private readonly Read[] _reads = new Read[Reads];
    /// <summary>
    /// Slot of the oldest pending read; the others follow it, wrapping round. With _first 2 and
    /// Pending 2, slots 2 and 0 are taken and the next read goes to (2 + 2) % 3 = 1.
    /// </summary>
    private int _first;

    public int Pending { get; private set; }

    /// <summary>
    /// Answers false, with nothing queued, while all slots are pending; Collect has to free one
    /// first.
    /// </summary>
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
        // Raylib batches its drawing, so what is still queued must reach the framebuffer before it
        // is copied.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        glBindTexture(Texture2DTarget, read.Copy.Texture.Id);
        glCopyTexSubImage2D(Texture2DTarget, 0, 0, 0, placed.X, placed.Y, placed.Width, placed.Height);
        glBindTexture(Texture2DTarget, 0);
        Rlgl.DisableFramebuffer();
        (read.Frame, read.StartedAt, read.Fence) = (Time.FrameCount, startedAt, 0);
        Pending++;
        return true;
    }

    /// <summary>
    /// Without wait this stops at the first read that is not ready, so a later one never overtakes
    /// it; with wait it goes on until none is pending.
    /// </summary>
    public unsafe void Collect(FinishedPixels finished, bool wait = false)
    {
        while (Pending > 0)
        {
            ref var read = ref _reads[_first];
            // The copy made in this frame is read in the next, once the frame is drawn.
            if (read.Fence == 0)
            {
                if (read.Frame == Time.FrameCount && !wait) return;
                ReadCopy(ref read);
            }
            // A zero timeout only polls. The flush bit gets the fence submitted, without which
            // polling might never see it pass.
            uint state = glClientWaitSync(read.Fence, SyncFlushCommandsBit, wait ? WaitNanoseconds : 0);
            if (state == TimeoutExpired && !wait) return;
            glDeleteSync(read.Fence);
            read.Fence = 0;
            // The slot leaves the ring before the callback runs, so an exception thrown there
            // cannot leave a read pending with its fence deleted.
            _first = (_first + 1) % Reads;
            Pending--;
            if (state is TimeoutExpired or WaitFailed)
            {
                Log.Warning("a pixel read-back never finished; its frame is left out");
                continue;
            }
            HandOver(ref read, finished);
        }
    }

    private static unsafe void ReadCopy(ref Read read)
    {
        int width = read.Copy.Texture.Width, height = read.Copy.Texture.Height;
        long bytes = (long)width * height * 4;
        uint buffer = read.Buffer;
        if (buffer == 0) glGenBuffers(1, &buffer);
        read.Buffer = buffer;
        glBindBuffer(PixelPackBuffer, buffer);
        try
        {
            // Storage only grows: a smaller read reuses the larger buffer.
            if (read.Capacity < bytes)
            {
                glBufferData(PixelPackBuffer, (nint)bytes, null, StreamRead);
                read.Capacity = bytes;
            }
            // With a pack buffer bound, GL takes the pointer as an offset into it, so null means
            // its start.
            FramebufferReader.Read(read.Copy.Id, new RectInt(0, 0, width, height), (void*)null);
        }
        finally
        {
            // Left bound, it would also catch pixel reads made elsewhere.
            glBindBuffer(PixelPackBuffer, 0);
        }
        // Set after the read, so its passing means the pixels are in the buffer.
        read.Fence = glFenceSync(SyncGpuCommandsComplete, 0);
    }

    private static unsafe void HandOver(ref Read read, FinishedPixels finished)
    {
        int pixels = read.Copy.Texture.Width * read.Copy.Texture.Height;
        glBindBuffer(PixelPackBuffer, read.Buffer);
        try
        {
            var mapped = glMapBufferRange(PixelPackBuffer, 0, (nint)pixels * 4, MapReadBit);
            if (mapped is null) return;
            try
            {
                // The span points into mapped memory and is valid only during the callback.
                finished(new ReadOnlySpan<Color32>(mapped, pixels), read.StartedAt);
            }
            finally
            {
                glUnmapBuffer(PixelPackBuffer);
            }
        }
        finally
        {
            glBindBuffer(PixelPackBuffer, 0);
        }
    }

    /// <summary>
    /// Pending reads are dropped without reaching a callback.
    /// </summary>
    public unsafe void Dispose()
    {
        for (int i = 0; i < Reads; i++)
        {
            ref var read = ref _reads[i];
            if (read.Fence != 0) glDeleteSync(read.Fence);
            uint buffer = read.Buffer;
            if (buffer != 0) glDeleteBuffers(1, &buffer);
            if (read.Copy.Id != 0) Raylib.UnloadRenderTexture(read.Copy);
            read = default;
        }
        Pending = 0;
    }

    private struct Read
    {
        public RenderTexture2D Copy;
        public uint Buffer;
        public long Capacity;
        /// <summary>
        /// Zero until ReadCopy has run for this read.
        /// </summary>
        public nint Fence;
        public int Frame;
        public double StartedAt;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGenBuffers(int count, uint* buffers);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glDeleteBuffers(int count, uint* buffers);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindBuffer(uint target, uint buffer);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glBufferData(uint target, nint size, void* data, uint usage);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void* glMapBufferRange(uint target, nint offset, nint length, uint access);

    /// <summary>
    /// GL's boolean is one byte.
    /// </summary>
    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool glUnmapBuffer(uint target);

    [LibraryImport("libGL.so.1")]
    private static partial nint glFenceSync(uint condition, uint flags);

    [LibraryImport("libGL.so.1")]
    private static partial uint glClientWaitSync(nint sync, uint flags, ulong timeout);

    [LibraryImport("libGL.so.1")]
    private static partial void glDeleteSync(nint sync);
}
