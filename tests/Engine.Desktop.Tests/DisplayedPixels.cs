using System.Runtime.InteropServices;
using Vantle.Engine;

namespace Vantle.Engine.Desktop.Tests;

/// <summary>
/// What the display shows of the window once a frame was presented, read from the X server
/// rather than from GL: the pixels a person sees, not the back buffer the next frame starts from.
/// </summary>
internal static partial class DisplayedPixels
{
    private const int ZPixmap = 2;

    /// <summary>The shown pixel at window point (<paramref name="x"/>, <paramref name="y"/>), y down.</summary>
    public static Color32 At(int x, int y)
    {
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        nint display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("no X display to read");
        try
        {
            nint image = XGetImage(display, XDefaultRootWindow(display), (int)origin.X + x, (int)origin.Y + y, 1, 1, ulong.MaxValue, ZPixmap);
            if (image == 0) throw new InvalidOperationException($"the display gave no image at {x}, {y}");
            try
            {
                // XImage: width, height, xoffset, format (ints), then the data pointer; a 24-bit screen keeps 0x00RRGGBB in 32 bits.
                uint pixel = (uint)Marshal.ReadInt32(Marshal.ReadIntPtr(image, 16));
                return new Color32((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel);
            }
            finally
            {
                XFree(Marshal.ReadIntPtr(image, 16));
                XFree(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
}
