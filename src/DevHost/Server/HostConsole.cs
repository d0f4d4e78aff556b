/*
 * Lets a person work the host through lines of text. Commands come in through Run, which acts on
 * the host's data, its screen or the module's scenes and prints the outcome. In the other
 * direction the screen's events print notes and prompts, on whichever thread raised them, so all
 * output goes through one locked Print. Between calls the console remembers the prompts it has
 * already shown and where the next page of the nearby feed begins.
 */
using System.Globalization;
using Vantle.DevHost.Data;
using Vantle.DevHost.Screen;

namespace Vantle.DevHost.Server;

/// <summary>
/// The stand-alone host's screen on a terminal: it prints what the host shows (dialogs, pickers,
/// toasts, what it opened) and takes the person's answers and settings as commands.
/// </summary>
public sealed class HostConsole
{
    private readonly DevHost _host;
    private readonly TextWriter _out;
    /// <summary>
    /// The question seen at the last change, compared by reference so that an unrelated change,
    /// such as a toast, does not print the same prompt again.
    /// </summary>
    private HostQuestion? _shownQuestion;
    private HostPicker? _shownPicker;
    /// <summary>
    /// What "more" needs to go on: the position and page size of the last "nearby" and the cursor
    /// after its page. Null before the first page and once the feed has ended.
    /// </summary>
    private (double Latitude, double Longitude, int Size, FeedCursor Next)? _nearby;

    public HostConsole(DevHost host, TextWriter output)
    {
        _host = host;
        _out = output;
        // The handlers are not removed, so the console stays reachable for as long as the screen
        // does. A note raises Noted before Changed, so its line comes ahead of a prompt that the
        // same change brings up.
        host.Screen.Noted += note => Print("host: " + note);
        host.Screen.Changed += ShowPrompts;
    }

    public static string Help => """
        commands:
          yes | no                        answer the host's dialog
          pick N | cancel                 choose from the open picker, or close it
          user ID                         sign in as another user (users lists them)
          users | maps | status           what the host holds
          nearby [N] | more               the nearby feed, N records a page (default 20), nearest first; more: the next page
          switch KEY on|off               set one of the host's answers (status lists the keys)
          choose MAP on|off               give a map to the module, or stop giving it
          position LAT LON                move the reported position (decimal degrees)
          send OBJECT METHOD [TEXT]       send a message to a scene object
          open SCENE                      open a scene from the host's screen
          video | model                   hand a picked video or model to the open scene
          quit
        """;

    /// <summary>Carries out one command line; false when it asks to quit.</summary>
    public bool Run(string line)
    {
        // At most three parts, the last keeping its spaces: "send Door open very slowly" gives
        // "send", "Door" and "open very slowly".
        var words = line.Trim().Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return true;
        var data = _host.Data;
        try
        {
            switch (words[0])
            {
                case "quit" or "exit":
                    return false;
                case "help":
                    Print(Help);
                    break;
                case "yes" or "no":
                    // The question is read once into q, so the one tested is the one answered even
                    // if another thread closes it meanwhile; a second answer to it does nothing.
                    if (_host.Screen.Question is { } q) q.Answer(words[0] == "yes");
                    else Print("no dialog is open");
                    break;
                case "pick" when words.Length == 2 && int.TryParse(words[1], out var n):
                    // Choices are numbered from 1, as ShowPrompts lists them: with three choices,
                    // "pick 3" takes index 2, and 0 or 4 is refused.
                    if (_host.Screen.Picker is { } p && n >= 1 && n <= p.Choices.Count) p.Pick(p.Choices[n - 1]);
                    else Print("no such choice");
                    break;
                case "cancel":
                    _host.Screen.Picker?.Cancel();
                    break;
                case "user" when words.Length == 2:
                    data.SignedIn = words[1];
                    Print($"signed in as {data.User(words[1])!.Nickname}");
                    break;
                case "users":
                    foreach (var u in data.Users()) Print($"  {(u.Id == data.SignedIn ? "*" : " ")} {u.Id}  {u.Nickname}");
                    break;
                case "maps":
                    foreach (var m in data.Maps()) Print($"  {(m.Chosen ? "*" : " ")} {m.Id}  {m.Name}  owner {m.OwnerId}  {data.Items(m.Id).Count} items");
                    break;
                case "status":
                    Print($"signed in: {data.SignedIn}; scene: {_host.Scene}; position: {data.Position.Latitude}, {data.Position.Longitude}");
                    foreach (var s in HostSwitch.All) Print($"  {s.Key,-14} {(data.Switch(s) ? "on " : "off")}  {s.Label.Trim()}");
                    break;
                case "nearby" when words.Length == 1 || (words.Length == 2 && int.TryParse(words[1], out var size) && size > 0):
                    var (hereLat, hereLon) = data.Position;
                    // The size is parsed again because the guard also lets a bare "nearby"
                    // through, which leaves its variable unassigned. The null cursor asks for the
                    // first page.
                    Page(hereLat, hereLon, words.Length == 2 ? int.Parse(words[1], CultureInfo.InvariantCulture) : 20, null);
                    break;
                case "more":
                    // Uses the remembered position, not the current one, so that a "position" in
                    // between does not shift the order or distances in the middle of a feed.
                    if (_nearby is { } last) Page(last.Latitude, last.Longitude, last.Size, last.Next);
                    else Print("no more of the nearby feed; nearby shows its first page");
                    break;
                // The key must match exactly, case included. An unknown key, or a word other than
                // on or off, fails the guard and ends in the default branch.
                case "switch" when words.Length == 3 && HostSwitch.All.FirstOrDefault(s => s.Key == words[1]) is { } sw && words[2] is "on" or "off":
                    data.SetSwitch(sw, words[2] == "on");
                    break;
                case "choose" when words.Length == 3 && words[2] is "on" or "off":
                    data.ChooseMap(words[1], words[2] == "on");
                    break;
                // The invariant culture makes the point the decimal sign on every machine: "48.2"
                // is read, "48,2" is not.
                case "position" when words.Length == 3 && double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat) &&
                                     double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon):
                    data.Position = (lat, lon);
                    break;
                case "send" when words.Length >= 2:
                    // The third part is split once more into method and text: "open very slowly"
                    // becomes "open" and "very slowly". Without text the message carries an empty
                    // string.
                    var rest = words.Length == 3 ? words[2].Split(' ', 2) : [];
                    if (rest.Length == 0)
                    {
                        Print("send OBJECT METHOD [TEXT]");
                        break;
                    }
                    _host.SendTo(words[1], rest[0], rest.Length > 1 ? rest[1] : "");
                    break;
                case "open" when words.Length == 2:
                    _host.OpenScene(words[1]);
                    break;
                case "video" or "model":
                    _host.OfferContent(words[0] == "video");
                    break;
                default:
                    // Also reached by a known word whose guard failed, such as "pick two" or
                    // "nearby 0".
                    Print("not a command; help lists them");
                    break;
            }
        }
        catch (ArgumentException e)
        {
            // A refused argument, such as a story the picker does not offer, is printed, and the
            // console goes on to the next command.
            Print(e.Message);
        }
        return true;
    }

    /// <summary>Prints a page of the feed near the position, and remembers where the next one begins.</summary>
    private void Page(double latitude, double longitude, int size, FeedCursor? after)
    {
        var page = _host.Data.Nearby(latitude, longitude, DevHost.FeedRadiusMetres, size, after);
        foreach (var r in page.Records)
        {
            var at = FeedPosition.Of(r) is { } p ? $"{FeedPosition.Metres(latitude, longitude, p.Latitude, p.Longitude):0} m" : "no position";
            // The first text that is not empty names the record, from title down to image; with
            // none the name stays blank.
            var name = new[] { r.Title, r.Nickname, r.Url, r.Media, r.Image }.FirstOrDefault(t => t.Length > 0) ?? "";
            Print($"  {at,-12} type {r.Type}/{r.MediaType}  {name}");
        }
        // Each page replaces the bookmark, so repeated "more" walks to the end, where a null
        // cursor clears it.
        _nearby = page.Next is { } next ? (latitude, longitude, size, next) : null;
        Print(page.Next is null ? $"{page.Records.Count} records; that is all within {DevHost.FeedRadiusMetres:0} m" : $"{page.Records.Count} records; more shows the next page");
    }

    private void ShowPrompts()
    {
        // Only the oldest open question is shown. If B is asked while A waits, nothing is printed;
        // answering A removes it, which raises Changed again and prints B.
        var question = _host.Screen.Question;
        if (question is not null && question != _shownQuestion) Print($"? {question.Text}  (yes: {question.Yes}, no: {question.No})");
        _shownQuestion = question;
        var picker = _host.Screen.Picker;
        if (picker is not null && picker != _shownPicker)
        {
            Print($"? {picker.Title} (pick N, or cancel):");
            for (int i = 0; i < picker.Choices.Count; i++) Print($"  {i + 1}. {picker.Choices[i].Title}");
        }
        _shownPicker = picker;
    }

    private void Print(string text)
    {
        // Commands and screen events print from different threads; the lock keeps each text whole.
        lock (_out) _out.WriteLine(text);
    }
}
