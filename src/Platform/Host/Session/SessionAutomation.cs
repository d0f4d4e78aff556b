using System.Text.Json.Nodes;
using Vantle.Platform.Host.Automation;

namespace Vantle.Platform.Host.Session;

/// <summary>
/// The "record" request: <c>do</c> is <c>start</c> (with <c>path</c>: the session from the run's
/// first frame goes to that file), <c>stop</c> (the file is put in place) or <c>state</c>. Each
/// answers <c>recording</c>, <c>path</c> and <c>frames</c>.
/// </summary>
public static class SessionAutomation
{
    public static JsonObject Answer(SessionRecorder recorder, JsonObject request)
    {
        var what = request["do"] is JsonValue v && v.TryGetValue<string>(out var d) ? d : throw new AutomationException("\"do\" must be start, stop or state");
        try
        {
            switch (what)
            {
                case "start":
                    var path = request["path"] is JsonValue p && p.TryGetValue<string>(out var text) && text.Length > 0
                        ? text : throw new AutomationException("\"path\" must name the session file");
                    recorder.Start(path);
                    break;
                case "stop":
                    if (recorder.Stop() is null) throw new AutomationException("no session is being recorded");
                    break;
                case "state":
                    break;
                default:
                    throw new AutomationException("\"do\" must be start, stop or state");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new AutomationException(e.Message);
        }
        return new JsonObject { ["recording"] = recorder.IsRecording, ["path"] = recorder.Path, ["frames"] = recorder.Frames };
    }
}
