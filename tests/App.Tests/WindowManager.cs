using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantle.App.Tests;

/// <summary>
/// Does to a program's window what a window manager does when a person presses its close button:
/// sends it the WM_DELETE_WINDOW message of the X protocol. (The virtual display runs no window
/// manager, so the test is the one that sends it.)
/// </summary>
internal static class WindowManager
{
    private const int ClientMessage = 33, XEventSize = 192;

    /// <summary>Asks the shown window of process <paramref name="pid"/> to close; waits up to 30 s for it to be shown.</summary>
    public static void Close(int pid)
    {
        var window = ShownWindowOf(pid);
        var display = XOpenDisplay(null);
        if (display == 0) throw new InvalidOperationException($"cannot open the display {Environment.GetEnvironmentVariable("DISPLAY")}");
        try
        {
            var message = new byte[XEventSize];
            var e = message.AsSpan();
            // XClientMessageEvent on a 64-bit system: type, serial, send_event, display, window, message_type, format, data.l[5].
            BinaryPrimitives.WriteInt32LittleEndian(e[0..], ClientMessage);
            BinaryPrimitives.WriteUInt64LittleEndian(e[32..], window);
            BinaryPrimitives.WriteUInt64LittleEndian(e[40..], XInternAtom(display, "WM_PROTOCOLS", false));
            BinaryPrimitives.WriteInt32LittleEndian(e[48..], 32);
            BinaryPrimitives.WriteUInt64LittleEndian(e[56..], XInternAtom(display, "WM_DELETE_WINDOW", false));
            // With no event mask, the message goes to the program that made the window.
            if (XSendEvent(display, window, false, 0, message) == 0) throw new InvalidOperationException("the close message was not sent");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static ulong ShownWindowOf(int pid)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            using var search = Process.Start(new ProcessStartInfo("xdotool", ["search", "--onlyvisible", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var found = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            search.WaitForExit();
            if (found.Length > 0) return ulong.Parse(found[0], System.Globalization.CultureInfo.InvariantCulture);
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException($"process {pid} shows no window");
            Thread.Sleep(100);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, ulong window, bool propagate, long mask, byte[] e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
