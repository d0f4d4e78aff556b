/*
 * Draws the panel's content tab in one pass from top to bottom, with no control objects kept
 * between draws. A button or switch call both draws the control and returns its press or new
 * state, so the action stands in the same statement. The running y is the layout: a section starts
 * where the one above left it, and one that grows pushes down those below. Presses go to the host
 * or change its data, and the next draw shows the outcome.
 */
using Raylib_cs;
using Vantle.DevHost;
using Vantle.Module.Common;

namespace Vantle.App.Panel;

public sealed partial class DevHostPanel
{

    private void DrawContentTab(Rectangle body)
    {
        var data = _data;
        float x = body.X, y = body.Y, w = body.Width;

        y = Heading("Hand content to the module", x, y);
        float bw = (w - 6) / 2;
        // The scene sets the wording and what can be pressed: the model preview takes no video, so
        // only the model button stays live there.
        bool viewer = _host.Scene == SceneNames.Viewer, preview = _host.Scene == SceneNames.ModelPreview;
        if (_ui.Button(new Rectangle(x, y, bw, 30), viewer ? "Video in front…" : "Place a video…", enabled: !preview)) _host.OfferContent(video: true);
        if (_ui.Button(new Rectangle(x + bw + 6, y, bw, 30), viewer ? "Model in front…" : preview ? "Preview a model…" : "Place a model…")) _host.OfferContent(video: false);
        y += 36;
        if (_ui.Button(new Rectangle(x, y, bw, 30), "Send the map list")) _host.Activity.getARMap();
        if (_ui.Button(new Rectangle(x + bw + 6, y, bw, 30), "Send the nearby feed"))
            _host.Send("LoadAr", _host.NearbyFeed());
        y += 42;

        y = Heading("Maps (chosen ones are given to the module)", x, y);
        var maps = data.Maps();
        if (maps.Count == 0)
        {
            _ui.Label("none yet: create one in the spatial-map scene", x, y, PanelUi.Dim, 13);
            y += _ui.LineHeight(13) + 4;
        }
        // At most six maps get a row, 44 pixels apiece with the gap, so this list never takes more
        // than 264 pixels from the sections below.
        foreach (var m in maps.Take(6))
        {
            var owner = data.User(m.OwnerId)?.Nickname ?? m.OwnerId;
            var row = new Rectangle(x, y, w, 40);
            _ui.Box(row, PanelUi.Card);
            _ui.Picture(_pictures.Get(m.CoverPath), new Rectangle(x + 4, y + 4, 32, 32));
            bool chosen = _ui.Switch(new Rectangle(x + 44, y + 2, w - 50, 36), $"{m.Name} · {owner} · {data.ItemCount(m.Id)} items", m.Chosen);
            // Written only when the switch differs from the stored value, so a draw without a
            // click leaves the data alone.
            if (chosen != m.Chosen) data.ChooseMap(m.Id, chosen);
            y += 44;
        }
        y += 6;

        var (model, clips) = _host.Screen.Animations;
        y = Heading(model.Length == 0 ? "Animations: hand out a model to play its clips" : $"Animations of {model}", x, y);
        // Clips without a model name are listed as plain text, since a play message needs a model
        // to be addressed to.
        if (model.Length == 0 && clips.Count > 0)
        {
            _ui.Label("clips reported: " + string.Join(", ", clips), x, y, PanelUi.Dim, 13, w);
            y += _ui.LineHeight(13) + 8;
        }
        if (model.Length > 0)
        {
            float cx = x;
            if (_ui.Button(new Rectangle(cx, y, 96, 28), "Ask clips")) _host.SendTo(model, "getAnimation", "");
            cx += 102;
            foreach (var clip in clips)
            {
                float cw = _ui.Glyphs.MeasureWidth(clip, PanelUi.Size) + 24;
                // The first clip that would cross the right edge ends the row, and later ones get
                // no button. With w at 300 and buttons 84 wide, they start at 102 and 192; the
                // third would end at 366 and is left out.
                if (cx + cw > x + w) break;
                if (_ui.Button(new Rectangle(cx, y, cw, 28), clip, PanelUi.Blue)) _host.SendTo(model, "playAnimation", clip);
                cx += cw + 6;
            }
            y += 36;
        }

        bool records = viewer || _host.Scene == SceneNames.SpatialMap;
        y = Heading("Capture", x, y);
        float qw = (w - 18) / 4;
        if (_ui.Button(new Rectangle(x, y, qw, 30), "Record", enabled: records)) _host.Send("SampleStart", "");
        if (_ui.Button(new Rectangle(x + qw + 6, y, qw, 30), "Stop", enabled: records)) _host.Send("SampleStop", "module");
        if (_ui.Button(new Rectangle(x + 2 * (qw + 6), y, qw, 30), "Screenshot", enabled: viewer)) _host.Send("cutScreen", "");
        if (_ui.Button(new Rectangle(x + 3 * (qw + 6), y, qw, 30), "Camera", enabled: viewer)) _host.Send("switchCamera", "");
        y += 42;

        y = Heading("Captures the module reported (click to open)", x, y);
        var captures = data.Captures();
        if (captures.Count == 0) _ui.Label("none yet", x, y, PanelUi.Dim, 13);
        // Runs from the end of the list backwards and stops once 30 pixels or fewer remain, so a
        // 26-pixel row never hangs over the bottom.
        for (int i = captures.Count - 1; i >= 0 && y < body.Y + body.Height - 30; i--)
        {
            var c = captures[i];
            var row = new Rectangle(x, y, w, 26);
            // Looked up on disk at each draw: a deleted file's row turns dim, says so and no
            // longer answers clicks.
            bool exists = File.Exists(c.Path);
            _ui.Box(row, _ui.Over(row) && exists ? new Color(52, 55, 66, 255) : PanelUi.Card);
            _ui.Label($"{c.At.ToLocalTime():HH:mm:ss}  {c.Kind}  {Path.GetFileName(c.Path)}{(exists ? "" : " (gone)")}", x + 8, y + 4, exists ? PanelUi.Text : PanelUi.Dim, 13, w - 16);
            if (exists && _ui.Clicked(row))
            {
                if (c.Kind == "recording") _host.Screen.Play(c.Path, Path.GetFileName(c.Path));
                else _host.Screen.ShowPicture(c.Path);
            }
            y += 30;
        }
    }
}
