/*
 * Runs one automation request against the running host and answers with a fresh snapshot. Answer
 * chooses a branch by the request's "do" text, acts through the host, its data or its screen, and
 * then calls State, which reads everything anew. Flag and Number check their members before the
 * action they feed, so a request refused for such a member has changed nothing. "answer", "pick"
 * and "cancel" work on the oldest open dialog or picker, so something must have opened it first.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.DevHost.Data;
using Vantle.DevHost.Screen;
using Vantle.Platform.Host;
using Vantle.Platform.Host.Automation;

namespace Vantle.DevHost.Server;

/// <summary>
/// The "host" automation request: a script uses the development host as a person uses its panel.
/// "do" names what: "state" (what the host shows and holds), "answer" (yes: the dialog),
/// "pick" (storyId: the open picker), "cancel", "user" (user: an id), "switch" (key, on), "position"
/// (latitude, longitude), "choose" (map, on), "send" (object, method, arg), "open" (scene),
/// "offer" (kind "video" or "model": a picker that hands the choice to the open scene). Every
/// answer carries the state after the request.
/// </summary>
public static class HostAutomation
{
    public static JsonObject Answer(DevHost host, JsonObject r)
    {
        var data = host.Data;
        var screen = host.Screen;
        try
        {
            switch (HostLines.Text(r, "do"))
            {
                case "state":
                    break;
                // The outcome runs inside this call and the dialog then leaves the screen, so the
                // returned state shows the next waiting dialog, if there is one.
                case "answer":
                    (screen.Question ?? throw new AutomationException("no dialog is open")).Answer(Flag(r, "yes"));
                    break;
                case "pick":
                    var picker = screen.Picker ?? throw new AutomationException("no picker is open");
                    var id = HostLines.Text(r, "storyId");
                    // The story is looked up among the picker's own choices because Pick throws
                    // for one they do not contain; an unknown id fails here and leaves the picker
                    // open.
                    picker.Pick(picker.Choices.FirstOrDefault(s => s.StoryId == id) ?? throw new AutomationException($"the picker does not offer \"{id}\""));
                    break;
                case "cancel":
                    (screen.Picker ?? throw new AutomationException("no picker is open")).Cancel();
                    break;
                case "user":
                    data.SignedIn = HostLines.Text(r, "user");
                    break;
                case "switch":
                    var key = HostLines.Text(r, "key");
                    // Both arguments are worked out before SetSwitch runs, so an unknown key is
                    // reported first, with the valid keys, and a bad "on" leaves the switch as it
                    // was.
                    data.SetSwitch(HostSwitch.All.FirstOrDefault(s => s.Key == key) ?? throw new AutomationException($"no switch \"{key}\" ({string.Join(", ", HostSwitch.All.Select(s => s.Key))})"), Flag(r, "on"));
                    break;
                case "position":
                    data.Position = (Number(r, "latitude"), Number(r, "longitude"));
                    break;
                case "choose":
                    var map = HostLines.Text(r, "map");
                    if (data.Map(map) is null) throw new AutomationException($"the host has no map \"{map}\"");
                    data.ChooseMap(map, Flag(r, "on"));
                    break;
                case "send":
                    host.SendTo(HostLines.Text(r, "object"), HostLines.Text(r, "method"), HostLines.Text(r, "arg"));
                    break;
                case "open":
                    host.OpenScene(HostLines.Text(r, "scene"));
                    break;
                case "offer":
                    var kind = HostLines.Text(r, "kind");
                    host.OfferContent(kind is "video" ? true : kind is "model" ? false : throw new AutomationException("\"kind\" is video or model"));
                    break;
                case var other:
                    throw new AutomationException($"the host cannot \"{other}\" (state, answer, pick, cancel, user, switch, position, choose, send, open, offer)");
            }
        }
        catch (ArgumentException e)
        {
            // Refusals thrown as ArgumentException, or a type derived from it, reach the script as
            // request errors with only their message; exceptions of other types pass through
            // unchanged.
            throw new AutomationException(e.Message);
        }
        return State(host);
    }


    /// <summary>
    /// Each property is read on its own, with no lock around the whole, so a change from another
    /// thread can fall between two members of one answer.
    /// </summary>
    private static JsonObject State(DevHost host)
    {
        var data = host.Data;
        var screen = host.Screen;
        var (lat, lon) = data.Position;
        var switches = new JsonObject();
        foreach (var s in HostSwitch.All) switches[s.Key] = data.Switch(s);
        var (model, clips) = screen.Animations;
        // Nothing open gives a member with a JSON null, not a missing member. Notes come newest
        // first and are cut to ten: after notes 1 to 12 the answer holds 12 down to 3.
        return new JsonObject
        {
            ["user"] = data.SignedIn,
            ["scene"] = host.Scene,
            ["switches"] = switches,
            ["position"] = new JsonObject { ["latitude"] = lat, ["longitude"] = lon },
            ["question"] = screen.Question?.Text,
            ["picker"] = screen.Picker is { } p ? new JsonObject { ["title"] = p.Title, ["choices"] = new JsonArray(p.Choices.Select(c => (JsonNode?)c.StoryId).ToArray()) } : null,
            ["toasts"] = new JsonArray(screen.Toasts.Select(t => (JsonNode?)t).ToArray()),
            ["playing"] = screen.Playing?.Location,
            ["picture"] = screen.Picture,
            ["home"] = screen.Home,
            ["maps"] = new JsonArray(data.Maps().Select(m => (JsonNode?)new JsonObject { ["id"] = m.Id, ["name"] = m.Name, ["owner"] = m.OwnerId, ["chosen"] = m.Chosen, ["items"] = data.Items(m.Id).Count }).ToArray()),
            ["animations"] = new JsonObject { ["model"] = model, ["clips"] = new JsonArray(clips.Select(c => (JsonNode?)c).ToArray()) },
            ["notes"] = new JsonArray(screen.Notes.Take(10).Select(n => (JsonNode?)n).ToArray()),
        };
    }

    /// <summary>
    /// The kind is tested first because GetValue throws InvalidOperationException on a mismatch,
    /// which Answer does not translate. A missing member, the text "true" and the number 1 are all
    /// refused.
    /// </summary>
    private static bool Flag(JsonObject r, string member) =>
        r[member] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : throw new AutomationException($"\"{member}\" must be true or false");

    /// <summary>
    /// Only a JSON number passes, so 52.5 is taken while the text "52.5" or a missing member is
    /// refused.
    /// </summary>
    private static double Number(JsonObject r, string member) =>
        r[member] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : throw new AutomationException($"\"{member}\" must be a number");
}
