using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Reads a region of a framebuffer straight into a caller's pixels with GL's own read, which the
/// window library does not offer for framebuffers without allocating a copy of the whole
/// texture. Framebuffer rows come bottom first, as the engine keeps them.
/// </summary>
internal static partial class FramebufferReader
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint PackAlignment = 0x0D05;

    public static unsafe void Read(uint framebuffer, RectInt region, Span<Color32> into)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        try
        {
            glPixelStorei(PackAlignment, 4);
            fixed (Color32* pixels = into)
                glReadPixels(region.X, region.Y, region.Width, region.Height, Rgba, UnsignedByte, pixels);
        }
        finally
        {
            Rlgl.DisableFramebuffer();
        }
    }

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1")]
    private static partial void glPixelStorei(uint name, int value);
}
