/*
 * Draws what the host lays over the panel or the module's view: a question, a story picker, a
 * picture, the video player and the host's own screen. Draw shows at most one of question, picker
 * and picture, in that order of preference; it keeps the controls beneath switched off and turns
 * them on again just before the dialog. These methods hold no dialog state of their own: they read
 * it from the host and report clicks back to it, and the next frame draws what the host then
 * holds.
 */
using Raylib_cs;
using Vantle.DevHost.Data;
using Vantle.DevHost.Screen;

namespace Vantle.App.Panel;

public sealed partial class DevHostPanel
{
    private void DrawQuestion(Rectangle area, HostQuestion question)
    {
        Shade(area);
        var box = new Rectangle(area.X + Pad, area.Y + area.Height / 2 - 80, area.Width - 2 * Pad, 150);
        _ui.Box(box, PanelUi.Card, PanelUi.Accent);
        _ui.Label("The host asks", box.X + 16, box.Y + 14, PanelUi.Accent, 13);
        _ui.Label(question.Text, box.X + 16, box.Y + 40, PanelUi.Text, 16, box.Width - 32);
        // Leaves 16 pixels at each side and between the buttons: a 348-pixel box gives (348 - 48)
        // / 2 = 150 each, at offsets 16 and 182.
        float bw = (box.Width - 48) / 2;
        if (_ui.Button(new Rectangle(box.X + 16, box.Y + box.Height - 50, bw, 36), question.No)) question.Answer(false);
        if (_ui.Button(new Rectangle(box.X + 32 + bw, box.Y + box.Height - 50, bw, 36), question.Yes, PanelUi.Bad)) question.Answer(true);
    }

    /// <summary>The picker's choices as cards with their covers, two to a row.</summary>
    private void DrawPicker(Rectangle area, HostPicker picker)
    {
        Shade(area);
        var box = new Rectangle(area.X + Pad / 2, area.Y + 40, area.Width - Pad, area.Height - 80);
        _ui.Box(box, PanelUi.Card, PanelUi.Accent);
        _ui.Label(picker.Title, box.X + 14, box.Y + 12, PanelUi.Accent, 17);
        if (_ui.Button(new Rectangle(box.X + box.Width - 96, box.Y + 8, 84, 28), "Cancel"))
        {
            // Returns at once, so that no card of a cancelled picker is drawn.
            picker.Cancel();
            return;
        }
        const int columns = 2;
        float gap = 10, cw = (box.Width - 28 - gap) / columns, ch = cw * 0.62f + 28;
        for (int i = 0; i < picker.Choices.Count; i++)
        {
            var story = picker.Choices[i];
            // Remainder and integer division place the cards row by row: choice 3 falls in column
            // 1 of row 1, both counted from zero.
            var card = new Rectangle(box.X + 14 + i % columns * (cw + gap), box.Y + 48 + i / columns * (ch + gap), cw, ch);
            // A card is drawn whole or not at all. Those after it sit no higher, so the first that
            // would cross the box's lower edge ends the loop.
            if (card.Y + card.Height > box.Y + box.Height) break;
            _ui.Box(card, _ui.Over(card) ? new Color(64, 67, 80, 255) : new Color(46, 48, 58, 255));
            var picture = new Rectangle(card.X + 6, card.Y + 6, card.Width - 12, card.Height - 34);
            // Get answers null for a null path, a missing file or one over its size limit; the
            // card then shows the story's kind in place of a cover.
            var cover = _pictures.Get(story.Cover.Length == 0 ? null : _host.Links.LocalPath(story.Cover));
            if (cover is null) _ui.Centred(Kind(story), picture, PanelUi.Dim, 13);
            else _ui.Picture(cover, picture);
            _ui.Label(story.Title, card.X + 8, card.Y + card.Height - 24, PanelUi.Text, 13, card.Width - 16);
            if (_ui.Clicked(card))
            {
                picker.Pick(story);
                return;
            }
        }
    }

    private void DrawShownPicture(Rectangle area, string path)
    {
        Shade(area);
        var box = new Rectangle(area.X + Pad / 2, area.Y + 40, area.Width - Pad, area.Height - 80);
        _ui.Box(box, PanelUi.Card, PanelUi.Accent);
        _ui.Label(Path.GetFileName(path), box.X + 14, box.Y + 12, PanelUi.Accent, 15, box.Width - 130);
        if (_ui.Button(new Rectangle(box.X + box.Width - 96, box.Y + 8, 84, 28), "Close")) _host.Screen.ClosePicture();
        _ui.Picture(_pictures.Get(path), new Rectangle(box.X + 10, box.Y + 46, box.Width - 20, box.Height - 56));
    }

    /// <summary>The host's own player over the top of the panel, with the video's picture and its controls.</summary>
    private float DrawPlayer(Rectangle area, float y, string location, string title)
    {
        var box = new Rectangle(area.X + Pad, y, area.Width - 2 * Pad, 250);
        _ui.Box(box, new Color(12, 12, 14, 255), PanelUi.Line);
        // Runs on each frame the player is drawn, and does nothing while the location stays the
        // same. It comes before Frame and Error are read because a new location clears both.
        _player.Show(location);
        var screen = new Rectangle(box.X + 6, box.Y + 6, box.Width - 12, box.Height - 46);
        // Video rows run top to bottom, unlike the engine's textures, so this picture must not be
        // flipped.
        if (_player.Frame is { } frame) _ui.Picture(frame, screen, bottomUp: false);
        else _ui.Centred(_player.Error ?? "opening…", screen, _player.Error is null ? PanelUi.Dim : PanelUi.Bad, 13);
        _ui.Label($"▶ {title}  {_player.Position:mm\\:ss}", box.X + 10, box.Y + box.Height - 30, PanelUi.Text, 13, box.Width - 120);
        if (_ui.Button(new Rectangle(box.X + box.Width - 96, box.Y + box.Height - 36, 88, 28), "Close")) _host.Screen.ClosePlayer();
        return y + box.Height + 10;
    }

    /// <summary>
    /// While the module has gone back to one of the host's own screens, that screen stands in
    /// front of the module's view, as on a phone; the panel's buttons open a scene again.
    /// </summary>
    public void DrawOverView(Rectangle view)
    {
        if (_host.Screen.Home is not { } home) return;
        Raylib.DrawRectangleRec(view, PanelUi.Background);
        float middle = view.Y + view.Height / 2;
        _ui.Centred($"The host's {home} screen", new Rectangle(view.X, middle - 50, view.Width, 40), PanelUi.Accent, 22);
        _ui.Centred("Open a scene with the panel's Host screen buttons", new Rectangle(view.X, middle, view.Width, 30), PanelUi.Dim, 14);
    }

    /// <summary>
    /// Alpha 150 of 255 leaves what lies beneath visible but dimmed.
    /// </summary>
    private static void Shade(Rectangle area) => Raylib.DrawRectangleRec(area, new Color(0, 0, 0, 150));

    private static string Kind(CatalogueStory story) => story.Kind switch
    {
        StoryKind.BuiltInModel => "built-in model " + story.StoryId,
        StoryKind.Model => "model " + Path.GetFileName(story.Media),
        _ => Path.GetFileName(story.Media),
    };
}
