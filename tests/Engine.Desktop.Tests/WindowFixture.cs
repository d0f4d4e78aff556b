using Vantle.Engine;
using Vantle.Engine.Desktop;

namespace Vantle.Engine.Desktop.Tests;

/// <summary>A small real window on a fixed-step runtime, with its own data folder; gone when disposed.</summary>
internal sealed class WindowFixture : IDisposable
{
    public WindowFixture(int width = 400, int height = 300)
    {
        DataFolder = Directory.CreateTempSubdirectory("vantle-desktop-").FullName;
        Runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1.0 / 60.0, PersistentDataPath = DataFolder });
        Host = new DesktopHost(Runtime, new DesktopOptions { WindowWidth = width, WindowHeight = height, TargetFps = 0 });
    }

    public string DataFolder { get; }

    public Runtime Runtime { get; }

    public DesktopHost Host { get; }

    /// <summary>Runs one frame and answers what <paramref name="read"/> saw once the window was drawn.</summary>
    public T Frame<T>(Func<DesktopHost, T> read)
    {
        T result = default!;
        void OnDrawn() => result = read(Host);
        Host.FrameDrawn += OnDrawn;
        try
        {
            Host.RunFrame();
        }
        finally
        {
            Host.FrameDrawn -= OnDrawn;
        }
        return result;
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(DataFolder, recursive: true);
    }
}
