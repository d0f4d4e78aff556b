/*
 * Draws the panel's host tab, where a developer plays the host's side: who is signed in, how the
 * host answers, where it is and which scene it opens. The values shown are read from the host's
 * data, the module's state and the host's screen at each draw, and a control writes back only when
 * it is used. Sections stack through a running y, which the shared heading helper advances for
 * this tab and the content tab alike.
 */
using Raylib_cs;
using Vantle.DevHost;
using Vantle.DevHost.Data;
using Vantle.Module;
using Vantle.Module.Common;

namespace Vantle.App.Panel;

public sealed partial class DevHostPanel
{
    /// <summary>How far one press of a direction moves the position: about 55 m.</summary>
    private const double Step = 0.0005;

    /// <summary>
    /// The buttons follow this order and their width is worked out from the number of entries, so
    /// another scene needs only another line here.
    /// </summary>
    private static readonly (string Label, string Scene)[] Scenes =
    {
        ("Spatial maps", SceneNames.SpatialMap),
        ("Nearby viewer", SceneNames.Viewer),
        ("Map viewer", SceneNames.MapViewer),
        ("Model preview", SceneNames.ModelPreview),
    };

    private void DrawHostTab(Rectangle body)
    {
        var data = _data;
        float x = body.X, y = body.Y, w = body.Width;
        y = Heading("Signed-in user", x, y);
        var users = data.Users();
        // Cards share the width less the 6-pixel gaps: three users in 400 pixels get (400 - 12) /
        // 3, about 129 each. Without users the float division gives infinity instead of throwing,
        // and the loop draws nothing.
        float uw = (w - (users.Count - 1) * 6) / users.Count;
        for (int i = 0; i < users.Count; i++)
        {
            var u = users[i];
            var r = new Rectangle(x + i * (uw + 6), y, uw, 40);
            bool me = u.Id == data.SignedIn;
            _ui.Box(r, me ? new Color(70, 62, 36, 255) : PanelUi.Card, me ? PanelUi.Accent : null);
            _ui.Picture(_pictures.Get(_host.Links.LocalPath(u.Avatar)), new Rectangle(r.X + 5, r.Y + 5, 30, 30));
            _ui.Label(u.Nickname, r.X + 42, r.Y + 11, me ? PanelUi.Accent : PanelUi.Text, PanelUi.Size, uw - 46);
            // A click on the user already signed in is ignored, so it adds no second note.
            if (_ui.Clicked(r) && !me)
            {
                data.SignedIn = u.Id;
                _host.Screen.Note($"signed in as {u.Nickname}");
            }
        }
        y += 50;

        y = Heading("Host answers", x, y);
        foreach (var s in HostSwitch.All)
        {
            bool on = data.Switch(s);
            if (_ui.Switch(new Rectangle(x, y, w, 24), s.Label, on) != on) data.SetSwitch(s, !on);
            y += 26;
        }
        // Not an answer of the host but the module's own setting: off, only plain props get their outline, as on a phone.
        var module = ModuleState.Of(_runtime);
        bool marked = module.MarkEverySelection;
        if (_ui.Switch(new Rectangle(x, y, w, 24), "Mark every selection (outline, video frame)", marked) != marked) module.MarkEverySelection = !marked;
        y += 32;

        y = Heading("Position", x, y);
        var (lat, lon) = data.Position;
        _ui.Label($"{lat:0.000000}°, {lon:0.000000}°    selected depth {data.SelectedDepth:0.##}", x, y, PanelUi.Text);
        y += _ui.LineHeight() + 6;
        // Six equal cells with five gaps: the four directions take cells 0 to 3, Home cell 4 and
        // Tell cell 5.
        float bw = (w - 5 * 6) / 6;
        var moves = new (string Label, double North, double East)[] { ("N", Step, 0), ("S", -Step, 0), ("W", 0, -Step), ("E", 0, Step) };
        for (int i = 0; i < moves.Length; i++)
        {
            // The position stops at the limits and does not wrap: north from 89.9998 would give
            // 90.0003 and is held at 90, and east of 180 stays at 180.
            if (_ui.Button(new Rectangle(x + i * (bw + 6), y, bw, 28), moves[i].Label))
                data.Position = (Math.Clamp(lat + moves[i].North, -90, 90), Math.Clamp(lon + moves[i].East, -180, 180));
        }
        if (_ui.Button(new Rectangle(x + 4 * (bw + 6), y, bw, 28), "Home"))
            data.Position = (SampleCatalogue.HomeLatitude, SampleCatalogue.HomeLongitude);
        if (_ui.Button(new Rectangle(x + 5 * (bw + 6), y, bw, 28), "Tell", PanelUi.Blue, enabled: _host.Scene == SceneNames.Viewer))
            _host.TellPosition();
        y += 34;
        _ui.Label(data.FeedSummary(), x, y, PanelUi.Dim, 13, w);
        y += _ui.LineHeight(13) + 10;

        y = Heading(_host.Screen.Home is { } home ? $"Host screen: {home}" : "Host screen: the module is in front", x, y);
        float sw = (w - (Scenes.Length - 1) * 6) / Scenes.Length;
        // The accent marks that the host's own screen is in front; it colours all the scene
        // buttons together, not the one for the current scene.
        for (int i = 0; i < Scenes.Length; i++)
            if (_ui.Button(new Rectangle(x + i * (sw + 6), y, sw, 30), Scenes[i].Label, _host.Screen.Home is null ? null : PanelUi.Accent))
                _host.OpenScene(Scenes[i].Scene);
        y += 40;

        y = Heading("What the host did", x, y);
        foreach (var note in _host.Screen.Notes)
        {
            // Ends the list before a line that would cross the bottom of the tab, so later notes
            // stay undrawn.
            if (y > body.Y + body.Height - _ui.LineHeight()) break;
            _ui.Label(note, x, y, PanelUi.Dim, 13, w);
            y += _ui.LineHeight(13) + 2;
        }
    }

    /// <summary>
    /// Returns the y below the heading, which callers must carry on from or their first row lands
    /// on the text.
    /// </summary>
    private float Heading(string text, float x, float y)
    {
        _ui.Label(text, x, y, PanelUi.Accent, 13);
        return y + _ui.LineHeight(13) + 6;
    }
}
