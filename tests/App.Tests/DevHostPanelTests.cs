using System.Numerics;
using Vantle.App.Panel;
using Vantle.DevHost.Data;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Platform.Host;

namespace Vantle.App.Tests;

/// <summary>
/// The development host's panel in a real window, used with a pointer as a person would: the
/// user and switches change, a deletion is answered both ways, a picker hands out its choice and
/// the player shows the video. Pictures of it go to the folder named by VANTLE_HOSTPANEL_DIR.
/// </summary>
public sealed class DevHostPanelTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vantle-hostpanel-").FullName;
    private readonly Runtime _runtime;
    private readonly DevHost.DevHost _host;
    /// <summary>
    /// Messages the host posted, oldest first. A test that expects a single message must start from
    /// an empty list.
    /// </summary>
    private readonly List<(string Object, string Method, string Arg)> _sent = new();
    private readonly DesktopHost _window;
    private readonly DevHostPanel _panel;
    private readonly CallLog _calls;
    /// <summary>
    /// Read by the panel through its Pointer delegate and written by Click. It starts at (-1, -1),
    /// outside the window, so nothing is under the pointer in the first frames.
    /// </summary>
    private (Vector2 Mouse, bool Pressed) _pointer = (new Vector2(-1, -1), false);

    public DevHostPanelTests()
    {
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1.0 / 60.0, PersistentDataPath = _data });
        _host = new DevHost.DevHost(new DevHost.DevHostOptions
        {
            DataFolder = _data,
            CacheFolder = TestCache.Folder,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            Post = (o, m, a) => _sent.Add((o, m, a)),
            ActiveScene = () => Module.Common.SceneNames.SpatialMap,
        });
        _window = new DesktopHost(_runtime, new DesktopOptions { TargetFps = 0 });
        _calls = new CallLog(_host);
        _panel = new DevHostPanel(_host, _calls, _window) { Pointer = () => _pointer };
        _window.SidePanel = _panel;
    }

    public void Dispose()
    {
        // The panel goes before the window and the host it was built on, and the folder goes last,
        // when its users have been disposed.
        _panel.Dispose();
        _window.Dispose();
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private float PanelX => _window.Layout.PanelX;

    private void Frame() => _window.RunFrame();

    /// <summary>A click at a point of the panel (from its top-left corner), then a frame to show the result.</summary>
    private void Click(float x, float y)
    {
        // The press needs a frame of its own: if it were released before a frame ran, the panel
        // would never see the button down. The position is kept for the release, so both fall on
        // the same control.
        _pointer = (new Vector2(PanelX + x, y), true);
        Frame();
        _pointer = (_pointer.Mouse, false);
        Frame();
    }

    /// <summary>A click at a point of the module's view (from its top-left corner), where the host's dialogs, pickers and player are.</summary>
    private void ClickView(float x, float y)
    {
        var view = _window.Layout;
        _pointer = (new Vector2(view.X + x, view.Y + y), true);
        Frame();
        _pointer = (_pointer.Mouse, false);
        Frame();
    }

    /// <summary>The centre of the dialog's "No" (left) or "Yes" (right) button, from the view's top-left corner.</summary>
    private (float X, float Y) DialogButton(bool yes)
    {
        var view = _window.Layout;
        float w = MathF.Min(view.Width - 32, 440), bw = (w - 48) / 2, left = (view.Width - w) / 2;
        return (left + 16 + (yes ? bw + 16 : 0) + bw / 2, view.Height / 2f - 80 + 160 - 34);
    }

    private void Picture(string name)
    {
        // Without the variable this returns before running a frame, so no test may count on
        // Picture to advance the window.
        if (Environment.GetEnvironmentVariable("VANTLE_HOSTPANEL_DIR") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        // The picture is saved while the frame is being drawn; the handler is removed afterwards
        // so that later frames do not write over the file.
        _window.FrameDrawn += Save;
        Frame();
        _window.FrameDrawn -= Save;
        void Save() => _window.SaveScreenshot(Path.Combine(dir, name));
    }

    private HostValue Call(string method, HostKind returns, params HostValue[] args) =>
        _calls.Call(new HostCall(HostTarget.Current, method, args, returns)).Value;

    [WindowFact]
    public void A_person_switches_the_user_and_an_answer_and_answers_a_deletion_both_ways()
    {
        Frame();
        Picture("host-panel.png");
        Click(200, 133);
        Assert.Equal("u-mei", _host.Data.SignedIn);
        Click(380, 275);
        Assert.True(_host.Data.Switch(HostSwitch.DarkMode));

        var item = _host.Data.AddItem("m1", "u-mei", new PropInfo { Name = "s-landscape-1", Story = new Story { StoryId = "s-landscape" } });
        Call("deleteWarning", HostKind.String, "m1", item.ItemId);
        // the person is asked about the story they placed, not its item id
        Assert.Contains(_host.Data.Story("s-landscape")!.Title, _host.Screen.Question!.Text);
        Assert.DoesNotContain(item.ItemId, _host.Screen.Question!.Text);
        Frame();
        Assert.True(_panel.CoversView);
        Picture("host-dialog.png");
        var (noX, noY) = DialogButton(yes: false);
        ClickView(noX, noY);
        Assert.Equal(("ViewManager", "cancelRemove", item.ItemId), Assert.Single(_sent));
        Assert.NotNull(_host.Data.Item(item.ItemId));

        Call("deleteWarning", HostKind.String, "m1", item.ItemId);
        Frame();
        var (yesX, yesY) = DialogButton(yes: true);
        ClickView(yesX, yesY);
        Assert.Equal(("ViewManager", "removeObject", item.ItemId), _sent[^1]);
        Assert.Null(_host.Data.Item(item.ItemId));
        Assert.Null(_host.Screen.Question);
        Assert.False(_panel.CoversView);

        _host.Data.PutMap(new HostMap("m1", "客厅", "u-lin", "", Chosen: true));
        _host.Data.AddCapture("screenshot", _host.Links.LocalPath("Samples/Pictures/garden.jpg"));
        Call("remeberanimation", HostKind.None, "Spin");
        _panel.Tab = "Content";
        Picture("host-content.png");
        Click(200, 102 + 36 + 42 + 20 + 20);
        Assert.False(_host.Data.Map("m1")!.Chosen);
        _panel.Tab = "Calls";
        Picture("host-calls.png");

        _panel.Tab = "Console";
        _sent.Clear();
        foreach (var (y, text) in new[] { (137f, "touckscreeb"), (185f, "OpenScene"), (233f, "HelloARVideo") })
        {
            Click(40, y);
            Assert.True(_panel.WantsKeyboard);
            _panel.Type(text);
        }
        Click(60, 275);
        Assert.Equal(("touckscreeb", "OpenScene", "HelloARVideo"), Assert.Single(_sent));
    }

    [WindowFact]
    public void A_picked_video_is_handed_to_the_module_and_the_host_plays_a_tapped_one()
    {
        Call("selectVideo", HostKind.None, "");
        Frame();
        Picture("host-picker.png");
        // the first card of the picker over the view
        var view = _window.Layout;
        float cardWidth = (view.Width - 20 - 28 - 10) / 2f;
        ClickView(24 + cardWidth / 2, 58 + (cardWidth * 0.62f + 28) / 2);
        var (receiver, method, record) = Assert.Single(_sent);
        Assert.Equal(("ViewManager", "LoadVideo"), (receiver, method));
        Assert.Equal("s-landscape", FieldJsonStory(record));
        Assert.Null(_host.Screen.Picker);

        Call("clickVideo", HostKind.None, _host.Links.LocalPath("Samples/Videos/landscape.mp4"), "s-landscape");
        Call("Notmapwarning", HostKind.None, "");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!_panel.PlayerShowsVideo && DateTime.UtcNow < until) Frame();
        Assert.True(_panel.PlayerShowsVideo, $"the player showed no picture within 20 s: {_panel.PlayerError}");
        for (int i = 0; i < 10; i++) Frame();
        Picture("host-player.png");
        Texture2D? player = null;
        void Read() => player = _window.ReadWindowPixels();
        _window.FrameDrawn += Read;
        Frame();
        _window.FrameDrawn -= Read;
        var layout = _window.Layout;
        int bottom = layout.WindowHeight - (layout.Y + layout.Height);
        Assert.True(Colours(player!, layout.X + 10, layout.X + layout.Width - 10, bottom + 70, bottom + layout.Height - 10) > 50, "the player's picture over the view is flat");
    }

    [WindowFact]
    public void On_the_phones_side_the_dialog_and_the_picker_lie_over_the_view_and_take_its_clicks()
    {
        _runtime.Input.SetOrientation(DeviceOrientation.LandscapeLeft);
        Frame();
        var view = _window.Layout;
        Assert.True(view.Width > view.Height);

        var item = _host.Data.AddItem("m1", "u-lin", new PropInfo { Name = "1183861-1", Story = new Story { StoryId = "1183861" } });
        Call("deleteWarning", HostKind.String, "m1", item.ItemId);
        Frame();
        Picture("host-dialog-landscape.png");
        var (yesX, yesY) = DialogButton(yes: true);
        ClickView(yesX, yesY);
        Assert.Equal(("ViewManager", "removeObject", item.ItemId), Assert.Single(_sent));

        Call("showItem", HostKind.Bool, "");
        Frame();
        Picture("host-picker-landscape.png");
        // every model of the catalogue on the phone's side, in as many cards a row as keeps the last one in reach
        int count = SampleCatalogue.Stories.Count(s => s.Kind is StoryKind.Model or StoryKind.BuiltInModel);
        Assert.Equal(count, _host.Screen.Picker!.Choices.Count);
        float boxWidth = view.Width - 20, boxHeight = view.Height - 20, cardWidth, cardHeight;
        int columns = 3;
        while (true)
        {
            cardWidth = (boxWidth - 28 - 10 * (columns - 1)) / columns;
            cardHeight = cardWidth * 0.62f + 28;
            if (48 + (count + columns - 1) / columns * (cardHeight + 10) <= boxHeight || columns == 6) break;
            columns++;
        }
        var last = _host.Screen.Picker!.Choices[count - 1];
        int at = count - 1;
        ClickView(24 + at % columns * (cardWidth + 10) + cardWidth / 2, 58 + at / columns * (cardHeight + 10) + cardHeight / 2);
        Assert.Null(_host.Screen.Picker);
        Assert.Contains(last.StoryId, _sent[^1].Arg);
    }

    [WindowFact]
    public void The_hosts_own_screen_covers_the_view_until_a_scene_is_opened_again()
    {
        int ViewColours()
        {
            Texture2D? window = null;
            void Read() => window = _window.ReadWindowPixels();
            _window.FrameDrawn += Read;
            Frame();
            _window.FrameDrawn -= Read;
            var view = _window.Layout;
            int fromBottom = view.WindowHeight - (view.Y + view.Height);
            return Colours(window!, view.X, view.X + view.Width, fromBottom, fromBottom + view.Height);
        }

        int empty = ViewColours();
        Call("backToARHome", HostKind.String, "");
        Assert.True(ViewColours() > empty + 3, "the host's screen shows nothing over the view");
        Picture("host-home.png");
        _host.OpenScene(Module.Common.SceneNames.Viewer);
        Assert.Equal(empty, ViewColours());
    }

    [WindowFact]
    public void Over_the_view_the_host_shows_its_recording_light_and_the_picture_just_taken()
    {
        Texture2D ViewPixels()
        {
            Texture2D? window = null;
            void Read() => window = _window.ReadWindowPixels();
            _window.FrameDrawn += Read;
            Frame();
            _window.FrameDrawn -= Read;
            return window!;
        }
        Frame();
        var view = _window.Layout;
        int top = view.WindowHeight - view.Y;
        bool RedNearTheTop(Texture2D pixels)
        {
            for (int y = top - 40; y < top; y++)
                for (int x = view.X; x < view.X + view.Width; x++)
                    if (pixels.GetPixel(x, y) is { R: > 200, G: < 90, B: < 90 }) return true;
            return false;
        }

        Assert.False(RedNearTheTop(ViewPixels()));
        Call("startRecorder", HostKind.None, "");
        Assert.True(RedNearTheTop(ViewPixels()), "no recording light at the top of the view");

        // the screenshot's thumbnail sits in the view's upper right corner for a few seconds
        int before = Colours(ViewPixels(), view.X + view.Width / 2, view.X + view.Width, view.WindowHeight - view.Y - view.Height / 3, top - 40);
        Call("clickEmptyTwice", HostKind.None, _host.Links.LocalPath("Samples/Pictures/garden.jpg"));
        Thread.Sleep(400);
        Picture("host-capture.png");
        int after = Colours(ViewPixels(), view.X + view.Width / 2, view.X + view.Width, view.WindowHeight - view.Y - view.Height / 3, top - 40);
        Assert.True(after > before + 20, $"no thumbnail of the screenshot over the view ({before} colours before, {after} after)");

        Call("setRecordUrl", HostKind.None, Path.Combine(_data, "VantleRecording1.mp4"));
        Assert.False(RedNearTheTop(ViewPixels()), "the recording light stays after the recording was handed over");
    }

    [WindowFact]
    public void The_panel_is_drawn_afresh_only_when_what_it_shows_changes()
    {
        Frame();
        Frame();
        int drawings = _panel.Drawings;
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(drawings, _panel.Drawings);

        // The pointer onto the Content tab lights it, then moving within the tab changes nothing.
        var layout = _window.Layout;
        float tabWidth = (layout.PanelWidth - 2 * 14 - 3 * 6) / 4f;
        float contentX = 14 + tabWidth + 6 + tabWidth / 2;
        _pointer = (new Vector2(PanelX + contentX, 70), false);
        Frame();
        Assert.Equal(drawings + 1, _panel.Drawings);
        Assert.Equal((70, 74, 88), PanelPixel(contentX, 60));
        _pointer = (new Vector2(PanelX + contentX + 10, 72), false);
        Frame();
        Assert.Equal(drawings + 1, _panel.Drawings);

        // A write to the host's database and a note of the host's each show at the next frame.
        _host.Data.SignedIn = "u-mei";
        Frame();
        Frame();
        Assert.Equal(drawings + 2, _panel.Drawings);
        _host.Screen.Note("something the host did");
        Frame();
        Frame();
        Assert.Equal(drawings + 3, _panel.Drawings);
        Assert.Equal((70, 74, 88), PanelPixel(contentX, 60));
    }

    /// <summary>A pixel of the window as shown, from the panel's top-left corner.</summary>
    private (int R, int G, int B) PanelPixel(float x, float y)
    {
        Texture2D? pixels = null;
        void Read() => pixels = _window.ReadWindowPixels();
        _window.FrameDrawn += Read;
        Frame();
        _window.FrameDrawn -= Read;
        var c = pixels!.GetPixel((int)(PanelX + x), _window.Layout.WindowHeight - 1 - (int)y);
        return (c.R, c.G, c.B);
    }

    private static string FieldJsonStory(string record) => (string)System.Text.Json.Nodes.JsonNode.Parse(record)!["StoryId"]!;

    /// <summary>How many distinct colours a window region has, rows counted from the bottom.</summary>
    private static int Colours(Texture2D pixels, int x0, int x1, int y0, int y1)
    {
        var seen = new HashSet<Color32>();
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
                seen.Add(pixels.GetPixel(x, y));
        return seen.Count;
    }
}
