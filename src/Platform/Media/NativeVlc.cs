using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Vantle.Platform.Media;

/// <summary>
/// Loads the system's libVLC 3 once per process. Distributions ship it as "libvlc.so.5" without
/// the unversioned name the bindings ask for, so the bindings' imports are pointed at it.
/// </summary>
internal static class NativeVlc
{
    private static readonly object Gate = new();
    private static bool _loaded;

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_loaded) return;
            if (OperatingSystem.IsLinux()) NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            Core.Initialize();
            _loaded = true;
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        var versioned = name switch
        {
            "libvlc" => "libvlc.so.5",
            "libvlccore" => "libvlccore.so.9",
            _ => null,
        };
        if (versioned is not null && NativeLibrary.TryLoad(versioned, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
