using Raylib_cs;
using Vantle.DevHost.Data;
using Vantle.Engine.Desktop;
using Vantle.Module;
using Vantle.Platform.Host;
using Host = Vantle.DevHost.DevHost;

namespace Vantle.App.Panel;

/// <summary>
/// The development host's screen beside the module's view: who is signed in, the host's answers
/// as switches, the position, the host's own screen with buttons that open each scene, the maps
/// the module is given, the captures it reported, the model's animations, the live call log and a
/// console that sends any message to any scene object. What the host shows over the module on a
/// phone (its dialog, pickers, player, toasts and hints) it draws over the module's view.
/// </summary>
public sealed partial class DevHostPanel : ISidePanel, IDisposable
{
    private const float Pad = 14f;
    private static readonly string[] Tabs = { "Host", "Content", "Calls", "Console" };
    private readonly Host _host;
    private readonly CallLog _calls;
    private readonly PanelUi _ui;
    private readonly PanelPictures _pictures;
    private readonly PanelData _data;
    private readonly HostPlayer _player;
    private readonly Vantle.Engine.Runtime _runtime;
    private readonly PanelCache _cache = new();
    private readonly Action _screenChanged;
    private readonly DesktopHost _window;
    private readonly RetainedRegion _region;
    private readonly Action<Vantle.Engine.RectInt> _show;
    private Rectangle _shownArea;
    private int _version;
    private int _screenChanges;
    private int _tab;

    public DevHostPanel(Host host, CallLog calls, DesktopHost window)
    {
        _host = host;
        _calls = calls;
        _ui = new PanelUi(window.Glyphs);
        _pictures = new PanelPictures(window.Textures);
        _data = new PanelData(host.Data);
        _player = new HostPlayer();
        _runtime = window.Runtime;
        _screenChanged = () => Interlocked.Increment(ref _screenChanges);
        host.Screen.Changed += _screenChanged;
        _window = window;
        _region = window.Retain(this, layout => ReferenceEquals(window.SidePanel, this) ? new Vantle.Engine.RectInt(layout.PanelX, 0, layout.PanelWidth, layout.WindowHeight) : null);
        _show = _ => _cache.Show(_shownArea);
        window.Glyphs.Require(FirstText(host));
    }

    /// <summary>Names and the catalogue's titles, drawn from the start: the glyph atlas holds them from the start, or grows once for them.</summary>
    public static string FirstText(Host host) =>
        string.Concat(host.Data.Users().Select(u => u.Nickname)) + string.Concat(host.Data.Maps().Select(m => m.Name));

    /// <summary>The tab on show: Host, Content, Calls or Console.</summary>
    public string Tab
    {
        get => Tabs[_tab];
        set => _tab = Math.Max(0, Array.IndexOf(Tabs, value));
    }

    /// <summary>Stands in for the window's mouse: where the pointer is and whether it was pressed this frame.</summary>
    public Func<(System.Numerics.Vector2 Mouse, bool Pressed)>? Pointer
    {
        get => _ui.Pointer;
        set => _ui.Pointer = value;
    }

    /// <summary>Whether the host's player shows a decoded picture.</summary>
    public bool PlayerShowsVideo => _player.Frame is not null;

    /// <summary>Why the player shows no video, when it cannot.</summary>
    public string? PlayerError => _player.Error;

    /// <summary>
    /// Draws the panel; the frame's pointer was taken by <see cref="DrawOverView"/>, which the
    /// window draws first. The last drawing is kept and shown again while nothing it shows has
    /// changed and no click or wheel waits for an answer; while the window still holds it from the
    /// last frame, it is not even copied.
    /// </summary>
    public void Draw(Rectangle area)
    {
        var key = Key(area);
        bool input = _ui.HasInput;
        _shownArea = area;
        if (!input && _cache.Holds(key))
        {
            _region.Paint(_version, _show);
            return;
        }
        Drawings++;
        _cache.Begin(area);
        _ui.BeginRecording();
        try
        {
            DrawPanel(area);
        }
        finally
        {
            _ui.EndRecording();
            // A drawing that answered a click may have changed, part-way, what it showed: it is shown once and not kept.
            _cache.End(key, keep: !input);
        }
        _region.Paint(++_version, _show);
    }

    /// <summary>How many times the panel was drawn afresh rather than shown as kept.</summary>
    public int Drawings { get; private set; }

    private PanelKey Key(Rectangle area)
    {
        bool console = _tab == 3;
        // Only the calls tab shows the calls, which some scenes make every frame.
        return new PanelKey(area.X, area.Y, area.Width, area.Height,
            _tab, _ui.Enabled, _ui.Hovered(),
            _data.Changes, Volatile.Read(ref _screenChanges), _tab == 2 ? _calls.Made : 0, _host.Scene, ModuleState.Of(_runtime).MarkEverySelection,
            _focus, console && _focus >= 0 && PanelUi.CaretShown, _fields[0], _fields[1], _fields[2], _sent.Count, _callScroll);
    }

    private void DrawPanel(Rectangle area)
    {
        Raylib.DrawRectangleRec(area, PanelUi.Background);
        float y = DrawHeader(area);
        var body = new Rectangle(area.X + Pad, y, area.Width - 2 * Pad, area.Y + area.Height - y - Pad);
        switch (_tab)
        {
            case 0:
                DrawHostTab(body);
                break;
            case 1:
                DrawContentTab(body);
                break;
            case 2:
                DrawCallsTab(body);
                break;
            default:
                DrawConsoleTab(body);
                break;
        }
    }

    private float DrawHeader(Rectangle area)
    {
        float x = area.X + Pad, y = area.Y + 10;
        var me = _data.User(_data.SignedIn);
        _ui.Picture(_pictures.Get(me is null ? null : _host.Links.LocalPath(me.Avatar)), new Rectangle(x, y, 34, 34));
        _ui.Label("Development host", x + 44, y - 1, PanelUi.Accent, 17);
        _ui.Label($"signed in: {me?.Nickname ?? "nobody"} ({_data.SignedIn})  ·  scene: {_host.Scene}", x + 44, y + 19, PanelUi.Dim, 12, area.Width - 44 - 2 * Pad);
        y += 44;
        float w = (area.Width - 2 * Pad - 3 * 6) / Tabs.Length;
        for (int i = 0; i < Tabs.Length; i++)
        {
            var r = new Rectangle(x + i * (w + 6), y, w, 28);
            if (_ui.Button(r, Tabs[i], i == _tab ? PanelUi.Accent : null)) _tab = i;
        }
        return y + 38;
    }

    /// <summary>Stops the player's video and lets go of the kept drawing; the panel goes with the window.</summary>
    public void Dispose()
    {
        _host.Screen.Changed -= _screenChanged;
        _window.Release(_region);
        _player.Dispose();
        _cache.Dispose();
    }

    private static string Short(string text, int max = 60) => text.Length <= max ? text : "…" + text[^(max - 1)..];
}
