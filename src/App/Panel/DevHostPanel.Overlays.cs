using Raylib_cs;
using Vantle.DevHost.Data;
using Vantle.DevHost.Screen;
using Vantle.Module.Common;

namespace Vantle.App.Panel;

/// <summary>
/// What the host app draws over the module on a phone, drawn over the module's view: its own
/// screen when the module went back to it, its dialog, pickers, the picture it opened and its
/// player (these take the view's pointer while they are up), and its toasts, the recording
/// indicator, the flash and thumbnail of a capture and the model preview's first hint.
/// </summary>
public sealed partial class DevHostPanel
{
    private const double FlashSeconds = 0.3, ThumbnailSeconds = 3;
    private string _lastScene = "";
    private int _handedAtEntry;

    /// <summary>The host's dialog, picker, opened picture, player or own screen lies over the view and takes its pointer.</summary>
    public bool CoversView
    {
        get
        {
            var screen = _host.Screen;
            return screen.Home is not null || screen.Question is not null || screen.Picker is not null || screen.Picture is not null || screen.Playing is not null;
        }
    }

    /// <summary>
    /// Draws the host over the view. The window draws this before the panel, so the frame's
    /// pointer is taken here, and the view's controls answer a click before the panel's.
    /// </summary>
    public void DrawOverView(Rectangle view)
    {
        _ui.BeginFrame();
        var screen = _host.Screen;
        if (screen.Home is { } home)
        {
            Raylib.DrawRectangleRec(view, PanelUi.Background);
            float middle = view.Y + view.Height / 2;
            _ui.Centred($"The host's {home} screen", new Rectangle(view.X, middle - 50, view.Width, 40), PanelUi.Accent, 22);
            _ui.Centred("Open a scene with the panel's Host screen buttons", new Rectangle(view.X, middle, view.Width, 30), PanelUi.Dim, 14);
            return;
        }
        Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
        DrawPreviewHint(view);
        DrawRecording(view);
        DrawCapture(view);
        if (screen.Question is { } question) DrawQuestion(view, question);
        else if (screen.Picker is { } picker) DrawPicker(view, picker);
        else if (screen.Picture is { } picture) DrawShownPicture(view, picture);
        else if (screen.Playing is { } playing) DrawPlayer(view, playing.Location, playing.Title);
        if (screen.Playing is null) _player.Stop();
        // A toast shows over whatever else the host shows, as on a phone.
        DrawToasts(view);
        Raylib.EndScissorMode();
    }

    /// <summary>The model preview opens empty: until the host hands it a model, it says where one comes from.</summary>
    private void DrawPreviewHint(Rectangle view)
    {
        var scene = _host.Scene;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            _handedAtEntry = _host.Screen.HandedOut;
        }
        if (scene != SceneNames.ModelPreview || _host.Screen.HandedOut != _handedAtEntry) return;
        var box = new Rectangle(view.X + 20, view.Y + view.Height / 2 - 60, view.Width - 40, 120);
        _ui.Box(box, new Color(20, 21, 26, 220), PanelUi.Accent);
        _ui.Centred("The model preview shows a model the host sends", new Rectangle(box.X, box.Y + 14, box.Width, 30), PanelUi.Text, 17);
        _ui.Centred("Content tab: Preview a model…", new Rectangle(box.X, box.Y + 48, box.Width, 28), PanelUi.Accent, 16);
        _ui.Centred("then one finger turns it, two move and resize it", new Rectangle(box.X, box.Y + 80, box.Width, 26), PanelUi.Dim, 14);
    }

    /// <summary>A red dot and the time recorded so far, at the top of the view, while the module records its screen.</summary>
    private void DrawRecording(Rectangle view)
    {
        if (_host.Screen.Recording is not { } recording || recording.Scene != _host.Scene) return;
        var elapsed = DateTime.UtcNow - recording.Since;
        var text = $"{(int)elapsed.TotalMinutes:00}:{elapsed.Seconds:00}";
        float w = _ui.Glyphs.MeasureWidth(text, 16) + 44;
        var pill = new Rectangle(view.X + (view.Width - w) / 2, view.Y + 8, w, 28);
        _ui.Box(pill, new Color(0, 0, 0, 170));
        // The dot blinks once a second, as a phone's recording light does.
        if (elapsed.Milliseconds < 700) Raylib.DrawCircleV(new System.Numerics.Vector2(pill.X + 16, pill.Y + 14), 7, new Color(235, 50, 45, 255));
        _ui.Label(text, pill.X + 30, pill.Y + (28 - _ui.LineHeight(16)) / 2, Color.White, 16);
    }

    /// <summary>A white flash as the picture is taken, then its thumbnail in the view's corner for a few seconds.</summary>
    private void DrawCapture(Rectangle view)
    {
        if (_host.Screen.LastCapture is not { Kind: "screenshot" or "snapshot" } capture) return;
        double age = (DateTime.UtcNow - capture.At).TotalSeconds;
        if (age < FlashSeconds) Raylib.DrawRectangleRec(view, new Color(255, 255, 255, (int)(200 * (1 - age / FlashSeconds))));
        if (age >= ThumbnailSeconds || _pictures.Get(capture.Path) is not { } picture) return;
        float w = MathF.Min(view.Width, view.Height) * 0.3f, h = w * picture.Height / MathF.Max(1, picture.Width);
        var frame = new Rectangle(view.X + view.Width - w - 14, view.Y + 46, w + 6, h + 6);
        _ui.Box(frame, Color.White);
        _ui.Picture(picture, new Rectangle(frame.X + 3, frame.Y + 3, w, h));
    }

    /// <summary>The host's toasts, newest lowest, in the lower part of the view as a phone shows them.</summary>
    private void DrawToasts(Rectangle view)
    {
        var toasts = _host.Screen.Toasts;
        float y = view.Y + view.Height * 0.72f;
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            var text = _ui.Fit(toasts[i], view.Width - 64, 15);
            float w = _ui.Glyphs.MeasureWidth(text, 15) + 32, h = _ui.LineHeight(15) + 16;
            var r = new Rectangle(view.X + (view.Width - w) / 2, y - h, w, h);
            _ui.Box(r, new Color(40, 40, 44, 235));
            _ui.Centred(text, r, Color.White, 15);
            y -= h + 6;
        }
    }

    private void DrawQuestion(Rectangle view, HostQuestion question)
    {
        Shade(view);
        float w = MathF.Min(view.Width - 32, 440);
        var box = new Rectangle(view.X + (view.Width - w) / 2, view.Y + view.Height / 2 - 80, w, 160);
        _ui.Box(box, PanelUi.Card, PanelUi.Accent);
        _ui.Label("The host asks", box.X + 16, box.Y + 14, PanelUi.Accent, 13);
        _ui.Label(question.Text, box.X + 16, box.Y + 40, PanelUi.Text, 16, box.Width - 32);
        float bw = (box.Width - 48) / 2;
        if (_ui.Button(new Rectangle(box.X + 16, box.Y + box.Height - 54, bw, 40), question.No)) question.Answer(false);
        if (_ui.Button(new Rectangle(box.X + 32 + bw, box.Y + box.Height - 54, bw, 40), question.Yes, PanelUi.Bad)) question.Answer(true);
    }

    /// <summary>The picker's choices as cards with their covers, two to a row upright and three on the phone's side, more when they would not all fit.</summary>
    private void DrawPicker(Rectangle view, HostPicker picker)
    {
        Shade(view);
        var box = new Rectangle(view.X + 10, view.Y + 10, view.Width - 20, view.Height - 20);
        _ui.Box(box, PanelUi.Card, PanelUi.Accent);
        _ui.Label(picker.Title, box.X + 14, box.Y + 12, PanelUi.Accent, 17, box.Width - 130);
        if (_ui.Button(new Rectangle(box.X + box.Width - 96, box.Y + 8, 84, 30), "Cancel"))
        {
            picker.Cancel();
            return;
        }
        // Every choice stays in reach: more, smaller cards to a row when the rows would run past the box.
        int columns = view.Width > view.Height ? 3 : 2;
        float gap = 10, cw, ch;
        while (true)
        {
            cw = (box.Width - 28 - gap * (columns - 1)) / columns;
            ch = cw * 0.62f + 28;
            int rows = (picker.Choices.Count + columns - 1) / columns;
            if (48 + rows * (ch + gap) <= box.Height || columns == 6) break;
            columns++;
        }
        for (int i = 0; i < picker.Choices.Count; i++)
        {
            var story = picker.Choices[i];
            var card = new Rectangle(box.X + 14 + i % columns * (cw + gap), box.Y + 48 + i / columns * (ch + gap), cw, ch);
            if (card.Y + card.Height > box.Y + box.Height) break;
            _ui.Box(card, _ui.Over(card) ? new Color(64, 67, 80, 255) : new Color(46, 48, 58, 255));
            var picture = new Rectangle(card.X + 6, card.Y + 6, card.Width - 12, card.Height - 34);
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

    private void DrawShownPicture(Rectangle view, string path)
    {
        Raylib.DrawRectangleRec(view, new Color(8, 8, 10, 245));
        _ui.Label(Path.GetFileName(path), view.X + 14, view.Y + 16, PanelUi.Accent, 15, view.Width - 130);
        if (_ui.Button(new Rectangle(view.X + view.Width - 96, view.Y + 10, 84, 30), "Close")) _host.Screen.ClosePicture();
        _ui.Picture(_pictures.Get(path), new Rectangle(view.X + 10, view.Y + 50, view.Width - 20, view.Height - 60));
    }

    /// <summary>The host's own player over the whole view, with the video's picture and its controls.</summary>
    private void DrawPlayer(Rectangle view, string location, string title)
    {
        Raylib.DrawRectangleRec(view, new Color(8, 8, 10, 250));
        _player.Show(location);
        var screen = new Rectangle(view.X + 6, view.Y + 6, view.Width - 12, view.Height - 60);
        if (_player.Frame is { } frame) _ui.Picture(frame, screen, bottomUp: false);
        else _ui.Centred(_player.Error ?? "opening…", screen, _player.Error is null ? PanelUi.Dim : PanelUi.Bad, 13);
        _ui.Label($"▶ {title}  {_player.Position:mm\\:ss}", view.X + 14, view.Y + view.Height - 40, PanelUi.Text, 15, view.Width - 130);
        if (_ui.Button(new Rectangle(view.X + view.Width - 100, view.Y + view.Height - 46, 88, 34), "Close")) _host.Screen.ClosePlayer();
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
