using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;

namespace Vantle.Platform.Host.Automation;

/// <summary>
/// Drives a runtime frame by frame from outside: input for the next frame, gestures played
/// over frames, the phone's pose, and snapshots of what the module did. The protocol server
/// maps its lines onto these calls, and tests use them directly, so both share one vocabulary.
/// </summary>
public sealed class AutomationDriver
{
    /// <summary>The most frames one request may run, so that no request holds up the ones after it for long.</summary>
    public const int MaxFrames = 100_000;

    private readonly CallLog? _calls;
    private InputFrame? _next;

    public AutomationDriver(Runtime runtime, CallLog? calls = null, AutomationHooks? hooks = null)
    {
        Runtime = runtime;
        _calls = calls;
        Hooks = hooks ?? new AutomationHooks();
    }

    public Runtime Runtime { get; }

    public AutomationHooks Hooks { get; set; }

    /// <summary>The longest one request may run frames; a step still running then stops and says so.</summary>
    public TimeSpan StepTimeLimit { get; set; } = TimeSpan.FromSeconds(10);

    private InputFrame Next => _next ??= Runtime.Input.Continue();

    /// <summary>The frames the last step or gesture ran.</summary>
    public int LastRan { get; private set; }

    /// <summary>Why the last step or gesture stopped before its end, when it ran into <see cref="StepTimeLimit"/>; otherwise null.</summary>
    public string? LastStopped { get; private set; }

    /// <summary>
    /// Runs frames; the input set since the last step goes into the first of them. Returns the
    /// frame count after. Stops early when the app quits or the step has run for
    /// <see cref="StepTimeLimit"/> (<see cref="LastStopped"/> says so).
    /// </summary>
    public int Step(int frames = 1)
    {
        if (frames < 1 || frames > MaxFrames) throw new AutomationException($"\"frames\" must be from 1 to {MaxFrames}");
        var clock = Begin();
        for (int i = 0; i < frames && !Runtime.Application.QuitRequested; i++)
        {
            if (OutOfTime(clock, $"{frames} frames")) break;
            RunFrame();
        }
        return Runtime.Time.FrameCount;
    }

    private Stopwatch Begin()
    {
        (LastRan, LastStopped) = (0, null);
        return Stopwatch.StartNew();
    }

    private bool OutOfTime(Stopwatch clock, string asked)
    {
        if (clock.Elapsed < StepTimeLimit) return false;
        LastStopped = $"stopped after {LastRan} of {asked}: one request runs frames for at most {StepTimeLimit.TotalSeconds:0.###} s";
        return true;
    }

    private void RunFrame()
    {
        if (_next is not null)
        {
            Runtime.Input.Queue(_next);
            _next = null;
        }
        if (Hooks.RunFrame is { } run) run();
        else Runtime.Step();
        LastRan++;
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        Next.Touches.Clear();
        Next.Touches.AddRange(touches);
    }

    public void SetMouse(Vector2 position, IEnumerable<MouseButton> buttons)
    {
        Next.MousePosition = position;
        Next.MouseButtons.Clear();
        Next.MouseButtons.UnionWith(buttons);
    }

    public void SetKeys(IEnumerable<Key> held)
    {
        Next.Keys.Clear();
        Next.Keys.UnionWith(held);
    }

    /// <summary>
    /// Plays a gesture: one frame for each touch list, made as it is played. Returns the frame
    /// count after. A gesture that runs into <see cref="StepTimeLimit"/> stops there, its fingers
    /// held where they were.
    /// </summary>
    public int Play(IEnumerable<List<Touch>> frames)
    {
        var clock = Begin();
        foreach (var touches in frames)
        {
            if (Runtime.Application.QuitRequested || OutOfTime(clock, "the gesture's frames")) break;
            SetTouches(touches);
            RunFrame();
        }
        return Runtime.Time.FrameCount;
    }

    /// <summary>Turns the phone; the screen turns with it (landscape is wider than high).</summary>
    public void SetOrientation(DeviceOrientation orientation)
    {
        Runtime.Input.SetOrientation(orientation);
        Next.Orientation = orientation;
        var screen = Runtime.Screen;
        bool landscape = orientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;
        bool portrait = orientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;
        if ((landscape && screen.Width < screen.Height) || (portrait && screen.Width > screen.Height))
            screen.Resize(screen.Height, screen.Width);
    }

    public void SetDevicePose(Vector3 position, Vector3 eulerAngles)
    {
        var device = Device;
        CheckFinite(position, eulerAngles);
        device.SetPose(position, eulerAngles);
    }

    /// <summary>Moves the phone in its own frame (x right, y up, z forward), sliding along what it meets as a carried phone does, and turns it by Euler degrees.</summary>
    public void MoveDevice(Vector3 move, Vector3 turn)
    {
        var device = Device;
        var delta = Vector3.Transform(move, Rotations.Euler(device.EulerAngles));
        var euler = device.EulerAngles + turn;
        CheckFinite(device.Position + delta, euler);
        device.Move(delta, new Vector3(Rotations.Wrap360(euler.X), Rotations.Wrap360(euler.Y), Rotations.Wrap360(euler.Z)));
    }

    /// <summary>A pose that cannot be written back is refused, and the phone stays where it was.</summary>
    private static void CheckFinite(Vector3 position, Vector3 eulerAngles)
    {
        if (!(float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z) &&
              float.IsFinite(eulerAngles.X) && float.IsFinite(eulerAngles.Y) && float.IsFinite(eulerAngles.Z)))
            throw new AutomationException("the phone's pose would not be finite; it stays where it was");
    }

    /// <summary>The scene snapshot, the on-screen messages and the host calls made since the last query.</summary>
    public JsonObject Query()
    {
        var snapshot = SceneSnapshot.Take(Runtime);
        snapshot["messages"] = Hooks.Messages?.Invoke() ?? new JsonArray();
        var calls = new JsonArray();
        foreach (var (call, reply) in _calls?.Take() ?? Array.Empty<(Module.Platform.Host.HostCall, Module.Platform.Host.HostReply)>())
            calls.Add(HostLines.Record(call, reply));
        snapshot["hostCalls"] = calls;
        if (Hooks.Device is { } device)
        {
            snapshot["device"] = new JsonObject
            {
                ["position"] = new JsonArray(device.Position.X, device.Position.Y, device.Position.Z),
                ["eulerAngles"] = new JsonArray(device.EulerAngles.X, device.EulerAngles.Y, device.EulerAngles.Z),
            };
        }
        return snapshot;
    }

    public string Screenshot(string path)
    {
        if (Hooks.Screenshot is null) throw new AutomationException("screenshots need the window: start the app without --headless (under xvfb-run where there is no display)");
        return Hooks.Screenshot(path);
    }

    private IAutomationDevice Device => Hooks.Device ?? throw new AutomationException("no simulated AR device is running in this scene");
}
