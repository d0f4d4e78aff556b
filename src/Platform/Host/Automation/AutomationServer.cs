/*
 * Checks automation requests and turns them into calls on the driver. A blocking queue hands each
 * request from the connection's reading thread to the loop in Run, which passes it to Answer;
 * Answer has Execute carry it out and wraps what comes back. Touch lists, mouse and key requests
 * change only the input prepared for the next frame, while "step" and gestures run frames. The
 * server must be built before the connection starts, because handlers cannot be registered after
 * that. The small readers at the end throw on bad members, and Answer turns those exceptions into
 * error lines.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Engine;

namespace Vantle.Platform.Host.Automation;

/// <summary>
/// The automation lines of the host protocol ("step", "touch", "mouse", "key", "device",
/// "orientation", "query", "screenshot", "host", "record", "truth", "quit"). Lines arrive on the connection's reading
/// thread and are carried out in arrival order on the main thread by <see cref="Run"/>; each is
/// answered with a "result" or an "error" line carrying the request's id.
/// </summary>
public sealed class AutomationServer
{
    /// <summary>
    /// Each name needs both an entry here, which registers it with the connection, and a case in
    /// Execute. Without the entry the connection refuses the line as an unknown op before it
    /// reaches the queue.
    /// </summary>
    public static readonly string[] Ops = { "step", "touch", "mouse", "key", "device", "orientation", "query", "screenshot", "host", "record", "truth", "quit" };

    /// <summary>Requests that may wait for the main thread; more are refused at once rather than queued without end.</summary>
    public const int MaxWaitingRequests = 1_000;

    /// <summary>The longest request line: requests are small, so a waiting one holds little.</summary>
    public const int MaxRequestBytes = 64 * 1024;

    /// <summary>The largest size of a number in a request (screen points, distances, degrees, metres).</summary>
    public const float MaxMagnitude = 1_000_000f;

    /// <summary>The most fingers one "touch" request may hold down.</summary>
    public const int MaxTouches = 10;

    /// <summary>
    /// These must be spelt as the enum's members, because Enum&amp;lt;T&amp;gt; parses the chosen
    /// name; the same holds for Orientations.
    /// </summary>
    private static readonly string[] Phases = { "Began", "Moved", "Stationary", "Ended", "Canceled" };
    private static readonly string[] Orientations = { "Portrait", "PortraitUpsideDown", "LandscapeLeft", "LandscapeRight" };
    /// <summary>
    /// Runs parallel to ButtonValues: the index found here picks the value there, so "right" at
    /// index 1 gives MouseButton.Right. Change both arrays together.
    /// </summary>
    private static readonly string[] Buttons = { "left", "right", "middle" };
    private static readonly MouseButton[] ButtonValues = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    /// <summary>
    /// "None" is left out and so refused; a script releases the keys by sending an empty "keys"
    /// array.
    /// </summary>
    private static readonly string[] Keys = System.Enum.GetNames<Key>().Where(k => k != nameof(Key.None)).ToArray();

    private readonly HostLineConnection _connection;
    private readonly AutomationDriver _driver;
    /// <summary>
    /// First in, first out, which keeps arrival order. The collection itself has no bound; Enqueue
    /// applies the limit.
    /// </summary>
    private readonly BlockingCollection<JsonObject> _requests = new();

    public AutomationServer(HostLineConnection connection, AutomationDriver driver)
    {
        _connection = connection;
        _driver = driver;
        foreach (var op in Ops) connection.Handle(op, Enqueue, MaxRequestBytes);
        // Completing the queue lets Run finish the requests already waiting and then leave its
        // loop, instead of blocking for ones that cannot come.
        connection.Closed += _requests.CompleteAdding;
    }

    private void Enqueue(JsonObject request)
    {
        // Throwing here makes the connection answer with an error line at once, on the thread that
        // read it. The request being carried out has already left the queue and does not count.
        if (_requests.Count >= MaxWaitingRequests)
            throw new AutomationException($"{MaxWaitingRequests} requests are already waiting; send the next when one is answered");
        _requests.Add(request);
    }

    /// <summary>Carries out requests until "quit", the app quitting, or the connection closing.</summary>
    public void Run()
    {
        // Blocks while the queue is empty, and ends once it is both completed and drained.
        foreach (var request in _requests.GetConsumingEnumerable())
        {
            Answer(request);
            // Tested after answering, so "quit" still gets its result line. A module that quits
            // during a step ends the loop the same way, and requests still queued are then not
            // carried out.
            if (_driver.Runtime.Application.QuitRequested) break;
        }
    }

    /// <summary>Carries out one request and returns its answer line (also sent on the connection).</summary>
    public JsonObject Answer(JsonObject request)
    {
        // Cloned because a JSON node can have only one parent and this one belongs to the request.
        // Read outside the try so that the catch can use it; a JSON null counts as missing.
        var id = request["id"]?.DeepClone();
        JsonObject answer;
        try
        {
            // Checked inside the try, so a request without an id is still answered, with a null
            // id, but is neither observed nor executed.
            if (id is null) throw new AutomationException("\"id\" is missing");
            _driver.Hooks.Observe?.Invoke(request);
            var result = Execute(request);
            answer = new JsonObject { ["op"] = "result", ["id"] = id };
            // Each value must leave its old parent before the answer can adopt it, and the ToList
            // copy allows removal during the loop. This empties the result object.
            foreach (var (key, value) in result.ToList())
            {
                result.Remove(key);
                answer[key] = value;
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request is answered and the main loop goes on.
            if (e is not (AutomationException or HostLineException)) Log.Error($"automation request failed: {e}");
            answer = Error(id, e.Message);
        }
        // An answer JSON cannot carry goes as an error instead, and without its id if the id is what cannot be written.
        if (!TrySend(answer) && !TrySend(answer = Error(id, "the answer cannot be written as JSON")))
            TrySend(answer = Error(null, "the answer cannot be written as JSON"));
        return answer;
    }

    /// <summary>False when the line cannot be written as JSON; a closed connection only logs.</summary>
    private bool TrySend(JsonObject line)
    {
        try
        {
            _connection.Send(line);
        }
        catch (HostLineException e)
        {
            Log.Error($"automation answer not written: {e.Message}");
            return false;
        }
        catch (IOException e)
        {
            Log.Warning($"automation answer not sent: {e.Message}");
        }
        // Also reached after an IOException: with the connection gone, a substitute error line
        // would not get through either. False is kept for an answer that another line can replace.
        return true;
    }

    /// <summary>
    /// Clones the id again because it may already sit in an earlier answer that this one replaces.
    /// </summary>
    private static JsonObject Error(JsonNode? id, string problem) => new() { ["op"] = "error", ["id"] = id?.DeepClone(), ["error"] = problem };

    /// <summary>
    /// Returns just the members to add to the answer; an empty object means plain success.
    /// </summary>
    private JsonObject Execute(JsonObject r)
    {
        var op = HostLines.Text(r, "op");
        switch (op)
        {
            case "step":
                return Frame(_driver.Step(OptionalInt(r, "frames") ?? 1));
            case "touch":
                if (r.ContainsKey("gesture")) return Frame(_driver.Play(Gesture(r)));
                var touches = Array(r, "touches");
                if (touches.Count > MaxTouches) throw new AutomationException($"\"touches\" holds at most {MaxTouches} fingers");
                // ToList reads every touch before the driver clears its list, so one bad touch
                // leaves the prepared input unchanged.
                _driver.SetTouches(touches.Select(ReadTouch).ToList());
                return new JsonObject();
            case "mouse":
                // Without "buttons" none are held; the earlier ones are not kept.
                _driver.SetMouse(Point(r, "x", "y"), r.ContainsKey("buttons") ? Array(r, "buttons").Select(b => ButtonValues[Name(b, "buttons", Buttons)]).ToList() : new List<MouseButton>());
                return new JsonObject();
            case "key":
                _driver.SetKeys(Array(r, "keys").Select(k => Enum<Key>(k, "keys", Keys)).ToList());
                return new JsonObject();
            case "device":
                // An absolute pose takes precedence, and "move" and "turn" are then ignored. The
                // half not given keeps its current value: "eulerAngles" alone turns the phone
                // where it stands.
                if (r.ContainsKey("position") || r.ContainsKey("eulerAngles"))
                {
                    var device = _driver.Hooks.Device ?? throw new AutomationException("no simulated AR device is running in this scene");
                    _driver.SetDevicePose(r.ContainsKey("position") ? Vector(r, "position") : device.Position,
                        r.ContainsKey("eulerAngles") ? Vector(r, "eulerAngles") : device.EulerAngles);
                }
                else _driver.MoveDevice(r.ContainsKey("move") ? Vector(r, "move") : Vector3.Zero, r.ContainsKey("turn") ? Vector(r, "turn") : Vector3.Zero);
                return new JsonObject();
            case "orientation":
                _driver.SetOrientation(Enum<DeviceOrientation>(r["value"], "value", Orientations));
                // Read after the turn, which may have swapped the sides: a 390 by 844 screen
                // turned to LandscapeLeft is resized to 844 by 390.
                return new JsonObject { ["width"] = _driver.Runtime.Screen.Width, ["height"] = _driver.Runtime.Screen.Height };
            case "query":
                return _driver.Query();
            case "screenshot":
                return new JsonObject { ["path"] = _driver.Screenshot(HostLines.Text(r, "path")) };
            case "host":
                // Answer empties the object a hook returns, so a hook must hand over one it does
                // not go on using.
                return (_driver.Hooks.Host ?? throw new AutomationException("no development host runs in this process (--host dev)"))(r);
            case "record":
                return (_driver.Hooks.Recording ?? throw new AutomationException("this run keeps no session to record"))(r);
            case "truth":
                return (_driver.Hooks.Truth ?? throw new AutomationException("no simulated AR device is running"))();
            case "quit":
                _driver.Runtime.Application.Quit();
                return new JsonObject();
            default:
                throw new AutomationException($"unknown op \"{op}\"");
        }
    }

    private JsonObject Frame(int frame)
    {
        var answer = new JsonObject { ["frame"] = frame, ["scene"] = _driver.Runtime.Scenes.ActiveSceneName };
        // Set only by the time limit. If 600 frames were asked and time ran out after 240, "ran"
        // is 240; a step cut short by the app quitting adds neither member.
        if (_driver.LastStopped is { } stopped)
        {
            answer["ran"] = _driver.LastRan;
            answer["stopped"] = stopped;
        }
        return answer;
    }

    /// <summary>
    /// Not an iterator itself, so bad arguments throw before Play starts, although the touch lists
    /// are made lazily.
    /// </summary>
    private static IEnumerable<List<Touch>> Gesture(JsonObject r)
    {
        var kind = HostLines.Text(r, "gesture");
        // Counts moves, not all frames: a drag with the default 10 plays 12, with one to begin and
        // one to end. Taps ignore it, but an invalid value is refused for them too.
        int frames = OptionalInt(r, "frames") ?? 10;
        if (frames < 1 || frames > AutomationDriver.MaxFrames) throw new AutomationException($"\"frames\" must be from 1 to {AutomationDriver.MaxFrames}");
        return kind switch
        {
            "tap" => GestureScript.Tap(Point(r, "x", "y")),
            "double-tap" => GestureScript.DoubleTap(Point(r, "x", "y")),
            "two-finger-tap" => GestureScript.TwoFingerTap(Point(r, "x", "y"), OptionalFloat(r, "spread") ?? 80f),
            "drag" => GestureScript.Drag(Pair(r, "from"), Pair(r, "to"), frames),
            "two-finger-drag" => GestureScript.TwoFingerDrag(Pair(r, "from"), Pair(r, "to"), OptionalFloat(r, "spread") ?? 80f, frames),
            "pinch" => GestureScript.Pinch(Point(r, "x", "y"), Float(r, "fromDistance"), Float(r, "toDistance"), frames),
            "twist" => GestureScript.Twist(Point(r, "x", "y"), OptionalFloat(r, "distance") ?? 200f, Float(r, "degrees"), frames),
            _ => throw new AutomationException($"unknown gesture \"{kind}\" (tap, double-tap, two-finger-tap, drag, two-finger-drag, pinch, twist)"),
        };
    }

    private static Touch ReadTouch(JsonNode? node)
    {
        if (node is not JsonObject t) throw new AutomationException("each of \"touches\" is an object with id, x, y and phase");
        var id = OptionalInt(t, "id") ?? throw new AutomationException("a touch needs an \"id\"");
        var position = Point(t, "x", "y");
        // The delta is taken as sent, not worked out from earlier positions; "dx": 5 alone gives
        // (5, 0).
        var delta = t.ContainsKey("dx") || t.ContainsKey("dy") ? new Vector2(OptionalFloat(t, "dx") ?? 0f, OptionalFloat(t, "dy") ?? 0f) : Vector2.Zero;
        return new Touch(id, position, delta, Enum<TouchPhase>(t["phase"], "phase", Phases));
    }

    /// <summary>
    /// A missing member, a null and any other type all fail the cast and share this message.
    /// </summary>
    private static JsonArray Array(JsonObject r, string member) =>
        r[member] as JsonArray ?? throw new AutomationException($"\"{member}\" must be an array");

    private static Vector2 Point(JsonObject r, string x, string y) => new(Float(r, x), Float(r, y));

    private static Vector2 Pair(JsonObject r, string member)
    {
        var a = Array(r, member);
        if (a.Count != 2) throw new AutomationException($"\"{member}\" must be [x, y]");
        return new Vector2(Number(a[0], member), Number(a[1], member));
    }

    private static Vector3 Vector(JsonObject r, string member)
    {
        var a = Array(r, member);
        if (a.Count != 3) throw new AutomationException($"\"{member}\" must be [x, y, z]");
        return new Vector3(Number(a[0], member), Number(a[1], member), Number(a[2], member));
    }

    private static float Float(JsonObject r, string member) =>
        r.ContainsKey(member) ? Number(r[member], member) : throw new AutomationException($"\"{member}\" is missing");

    /// <summary>
    /// Only an absent member gives null; an explicit JSON null goes to Number and is refused.
    /// </summary>
    private static float? OptionalFloat(JsonObject r, string member) => r.ContainsKey(member) ? Number(r[member], member) : null;

    private static int? OptionalInt(JsonObject r, string member)
    {
        if (!r.ContainsKey(member)) return null;
        // Fractions such as 2.5 and values beyond int's range, such as 3000000000, are refused,
        // not rounded or wrapped.
        return r[member] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i)
            ? i : throw new AutomationException($"\"{member}\" must be a whole number");
    }

    /// <summary>A finite number no larger than <see cref="MaxMagnitude"/>, so that nothing made from it overflows.</summary>
    private static float Number(JsonNode? node, string member)
    {
        // Compared as a double before narrowing, so 1e39, which would become infinity as a float,
        // is refused. NaN fails the comparison too.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && Math.Abs(d) <= MaxMagnitude)
            return (float)d;
        throw new AutomationException($"\"{member}\" must be a number from -{MaxMagnitude:0} to {MaxMagnitude:0}");
    }

    /// <summary>One of the documented names, spelt exactly; neither other cases nor numbers are taken.</summary>
    private static T Enum<T>(JsonNode? node, string member, string[] names) where T : struct, System.Enum =>
        System.Enum.Parse<T>(names[Name(node, member, names)]);

    /// <summary>
    /// Returns the index rather than the name, so it serves both the parallel button arrays and
    /// Enum&amp;lt;T&amp;gt;. A missing node or a non-text value ends as -1 and gets the list of
    /// accepted names.
    /// </summary>
    private static int Name(JsonNode? node, string member, string[] names)
    {
        int index = node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? System.Array.IndexOf(names, v.GetValue<string>()) : -1;
        return index >= 0 ? index : throw new AutomationException($"\"{member}\" takes one of {string.Join(", ", names)}");
    }
}
