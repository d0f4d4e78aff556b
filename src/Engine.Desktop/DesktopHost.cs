using Raylib_cs;
using Vantle.Engine.UI;

namespace Vantle.Engine.Desktop;

/// <summary>
/// The native window through which a person uses the module: it runs the runtime's frames in
/// real time, turns mouse and keys into a phone's touches and motion, and draws each frame
/// into a view with a phone's aspect, with room beside it for a side panel. F1 shows the
/// controls, F11 switches full screen, F12 writes a screenshot into the data folder.
/// One window is open per process; it belongs to the thread that opened it.
///
/// A frame of the view, bottom to top: the view's background colour and the
/// <see cref="Background"/> image; the cameras (through <see cref="Backend"/>, the runtime's
/// render backend while the window is open); the <see cref="DrawSources"/>; the UI canvases.
/// Over that come the help overlay and the side panel, which the module's own pixel reads never see.
/// What a host keeps drawn from frame to frame in a <see cref="RetainedRegion"/> the frame's clear
/// leaves alone while the window still holds it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static int _open;
    private readonly QuadPainter _painter;
    private readonly UiPainter _ui;
    private readonly DrawList _drawList = new();
    private readonly List<DrawItem> _uiItems = new();
    private readonly ITextMeasurer _measurerBefore;
    private readonly OverlayPointer _overlayPointer = new();
    private readonly List<RetainedRegion> _regions = new();
    private readonly RetainedRegion _backdrop;
    private readonly List<RectInt> _keptAreas = new();
    private readonly List<RectInt> _cleared = new();
    private readonly List<RectInt> _holes = new();
    private ViewportLayout _regionsLayout;
    private bool _backgroundKept;
    private bool _screenshotRequested;
    private KeptFrame? _lastFrame;
    private bool _disposed;
    private bool _shownOnce;
    private readonly System.Diagnostics.Stopwatch _opened = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// Opens the window for <paramref name="runtime"/>. The UI font (<paramref name="fontPath"/>
    /// while it is still being found, which then becomes the runtime's font; else the runtime's)
    /// is read and rasterised on a worker thread while the window opens, with the characters of
    /// <paramref name="firstText"/>, what a host will show from its first frame once it knows it,
    /// so that the atlas need not grow for them.
    /// </summary>
    public DesktopHost(Runtime runtime, DesktopOptions? options = null, Task<string>? fontPath = null, Task<string>? firstText = null)
    {
        // The window library crashes the process when it finds no X display, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no display to open the desktop window on: set DISPLAY, or run under xvfb-run");
        if (Interlocked.Exchange(ref _open, 1) == 1) throw new InvalidOperationException("a desktop window is already open in this process");
        Runtime = runtime;
        Options = options ?? new DesktopOptions();
        Mapper = new InputMapper(Options.FingerSpacing);

        var font = fontPath ?? Task.FromResult(runtime.Fonts.FontPath);
        var glyphs = Task.Run(async () => GlyphAtlas.Prepare(await font.ConfigureAwait(false), firstText is null ? "" : await firstText.ConfigureAwait(false)));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Options.WindowWidth, Options.WindowHeight, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref _open, 0);
            glyphs.GetAwaiter().GetResult().Raster?.Free();
            throw new InvalidOperationException("the desktop window could not be opened; is there a display?");
        }
        // Escape is the phone's back key here, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Options.TargetFps);
        Raylib.SetWindowMinSize(320, 240);

        Textures = new TextureCache();
        var prepared = glyphs.GetAwaiter().GetResult();
        runtime.Fonts.FontPath = prepared.FontPath;
        Glyphs = new GlyphAtlas(prepared);
        Backend = new RaylibRenderBackend(Textures, Glyphs);
        _painter = new QuadPainter(Backend.Textures);
        _ui = new UiPainter(_painter, Glyphs);
        Backend.FrameBegun += DrawBackdrop;
        _backdrop = new RetainedRegion(this, _ => BackgroundPixel());
        runtime.Graphics.Backend = Backend;
        // Text is laid out by the font it is drawn with, while the window is open.
        _measurerBefore = runtime.Fonts.Measurer;
        runtime.Fonts.Measurer = Glyphs;
        UpdateLayout(Runtime.Input.Orientation);
        Runtime.Rendering += DrawOverlays;
        // Copy and paste in the module's fields go through the system's clipboard.
        Runtime.Input.Clipboard.Read = Raylib.GetClipboardText_;
        Runtime.Input.Clipboard.Write = Raylib.SetClipboardText;
    }

    public Runtime Runtime { get; }

    public DesktopOptions Options { get; }

    public InputMapper Mapper { get; }

    public TextureCache Textures { get; }

    /// <summary>What draws the runtime's cameras, blits and pixel reads into this window.</summary>
    public RaylibRenderBackend Backend { get; }

    /// <summary>The UI font's glyphs; a host may ask for characters it will show early, so the atlas grows once.</summary>
    public GlyphAtlas Glyphs { get; }

    /// <summary>Where the view and the panel are in the window this frame.</summary>
    public ViewportLayout Layout { get; private set; }

    /// <summary>The image behind the view's content, such as the AR camera's picture.</summary>
    public IBackgroundImageProvider? Background { get; set; }

    /// <summary>What draws over the view each frame, in order, after the background.</summary>
    public IList<IDrawListSource> DrawSources { get; } = new List<IDrawListSource>();

    /// <summary>What draws over the whole window, in order, after the side panel.</summary>
    public IList<IWindowOverlay> Overlays { get; } = new List<IWindowOverlay>();

    /// <summary>The panel beside the view; while it is null the view has the whole window.</summary>
    public ISidePanel? SidePanel { get; set; }

    public bool HelpVisible { get; set; }

    /// <summary>The controls F1 lists, each an input and what it does (an empty effect makes a heading); a host adds its own keys.</summary>
    public List<(string Input, string Effect)> Controls { get; } = new(HelpOverlay.Defaults);

    /// <summary>True once the window was asked to close or the application to quit.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose() || Runtime.Application.QuitRequested;

    /// <summary>
    /// When set, the runtime's input comes from a script (automation queues each frame's input
    /// itself), and the window's mouse, touches and keys do not reach the module; the window's
    /// own keys (help, full screen, screenshot) still work.
    /// </summary>
    public bool InputFromScript { get; set; }

    /// <summary>Raised when the whole window has been drawn, before it is shown: the place to read its pixels.</summary>
    public event Action? FrameDrawn;

    public void Run()
    {
        while (!CloseRequested) RunFrame();
    }

    /// <summary>One frame: input in, the runtime's step (which draws the view), the host's overlays, then the frame shown.</summary>
    public void RunFrame() => RunFrame(null);

    /// <summary>One frame, as <see cref="RunFrame()"/>; <paramref name="frameTime"/> overrides a fixed-step runtime's frame time.</summary>
    public void RunFrame(double? frameTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        bool switched = FollowFullScreenFlag();
        UpdateLayout(Runtime.Input.Orientation);
        var sample = RaylibInputReader.Read(Layout);
        HandleHostKeys(sample.KeysPressed);
        Mapper.Orientation = Runtime.Input.Orientation;
        bool panelTyping = SidePanel?.WantsKeyboard == true;
        Mapper.TextEntry = panelTyping || Input.TextFieldFocused;
        if (panelTyping)
        {
            SidePanel!.Type(sample.Text);
            sample = sample with { Text = "" };
        }
        // What the host draws over the view takes the pointer there, as its dialog does on a phone.
        if (SidePanel?.CoversView == true) sample = sample with { Left = false, Right = false, Middle = false, Scroll = default, TouchPoints = [] };
        sample = _overlayPointer.Filter(sample, OverlayClaims(Raylib.GetMousePosition()));
        if (!InputFromScript)
        {
            var input = Mapper.Map(sample);
            // The orientation key turns the view at once, so this frame already has the new screen size.
            UpdateLayout(input.Orientation ?? Runtime.Input.Orientation);
            Runtime.Input.Queue(input);
        }
        PlaceRegions(keep: !switched);
        try
        {
            Runtime.Step(frameTime);
            // A step that failed before drawing still shows a frame.
            if (!Backend.InFrame) Backend.BeginFrame();
            DrawHostOverlays();
            FrameDrawn?.Invoke();
            _lastFrame?.Keep();
            if (_screenshotRequested)
            {
                _screenshotRequested = false;
                SaveScreenshotLogged();
            }
            foreach (var region in _regions) region.End(Layout);
            _backdrop.Painted();
            _backdrop.End(Layout);
        }
        finally
        {
            Backend.Present();
            if (!_shownOnce)
            {
                _shownOnce = true;
                using var process = System.Diagnostics.Process.GetCurrentProcess();
                Log.Info($"first frame shown {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms after the process started", "Window");
            }
        }
    }

    /// <summary>
    /// A region of the window that its owner (the side panel or an overlay) draws opaque and keeps
    /// from frame to frame through <see cref="RetainedRegion.Paint"/>; <paramref name="place"/>
    /// answers where it is in a layout (window pixels, y down), or null while it is not shown.
    /// Regions over each other and frames read back whole are drawn in full; where the view
    /// reaches under one, that part is drawn again each frame. An owner draws outside the view
    /// only in its regions: while the side panel and every overlay own one, the window's
    /// background around the view is kept as well and not cleared.
    /// </summary>
    public RetainedRegion Retain(object owner, Func<ViewportLayout, RectInt?> place)
    {
        var region = new RetainedRegion(owner, place);
        _regions.Add(region);
        return region;
    }

    /// <summary>Lets go of a region: the next frame clears the whole window again, its place with it.</summary>
    public void Release(RetainedRegion region)
    {
        if (_regions.Remove(region)) _regionsLayout = default;
    }

    /// <summary>The whole window as drawn so far this frame, rows bottom to top.</summary>
    public Texture2D ReadWindowPixels() => ScreenReadback.ReadWindow();

    /// <summary>A region of the view (viewport pixels from its lower-left corner; null for all of it) as drawn so far this frame.</summary>
    public Texture2D ReadViewPixels(Rect? region = null)
    {
        var r = region ?? new Rect(0, 0, Layout.Width, Layout.Height);
        int fromBottom = Layout.WindowHeight - (Layout.Y + Layout.Height);
        return ScreenReadback.ReadRegion(Layout.X + (int)r.X, fromBottom + (int)r.Y, (int)r.Width, (int)r.Height);
    }

    /// <summary>From now on every frame is kept on the GPU as drawn, for <see cref="ReadLastFrame"/>.</summary>
    public void KeepLastFrame() => _lastFrame ??= new KeptFrame();

    /// <summary>The last frame kept since <see cref="KeepLastFrame"/>, read back now; null before one was kept.</summary>
    public Texture2D? ReadLastFrame() => _lastFrame?.Read();

    /// <summary>Writes the window as drawn so far this frame into the data folder's screenshots and answers the file's path.</summary>
    public string SaveScreenshot() => ScreenshotWriter.Write(ReadWindowPixels(), Runtime.Application.PersistentDataPath, DateTime.Now);

    /// <summary>Writes the window as drawn so far this frame to <paramref name="path"/> as a PNG and answers the full path.</summary>
    public string SaveScreenshot(string path) => ScreenshotWriter.WriteTo(ReadWindowPixels(), path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Rendering -= DrawOverlays;
        (Runtime.Input.Clipboard.Read, Runtime.Input.Clipboard.Write) = (null, null);
        // The runtime may go on without the window: give it back a backend that needs none.
        if (ReferenceEquals(Runtime.Graphics.Backend, Backend)) Runtime.Graphics.Backend = new HeadlessRenderBackend(Runtime.Screen);
        if (ReferenceEquals(Runtime.Fonts.Measurer, Glyphs)) Runtime.Fonts.Measurer = _measurerBefore;
        _lastFrame?.Dispose();
        foreach (var overlay in Overlays) (overlay as IDisposable)?.Dispose();
        Backend.Dispose();
        Glyphs.Dispose();
        Textures.Dispose();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref _open, 0);
    }

    private bool OverlayClaims(System.Numerics.Vector2 window)
    {
        foreach (var overlay in Overlays)
            if (overlay.ClaimsPointer(window)) return true;
        return false;
    }

    private void HandleHostKeys(IReadOnlySet<Key> pressed)
    {
        if (pressed.Contains(Key.F1)) HelpVisible = !HelpVisible;
        if (pressed.Contains(Key.F11)) Runtime.Screen.FullScreen = !Runtime.Screen.FullScreen;
        if (pressed.Contains(Key.F12)) _screenshotRequested = true;
        foreach (var overlay in Overlays) overlay.KeysPressed(pressed);
    }

    /// <summary>Switches the window to full screen or back as the runtime asks; true when it switched.</summary>
    private bool FollowFullScreenFlag()
    {
        // A borderless window over the monitor keeps the monitor's own resolution.
        if (Runtime.Screen.FullScreen == Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return false;
        Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>
    /// Places the retained regions for this frame and finds which the window still holds: none
    /// after a resize or a change of layout or full screen, nor on a frame that is read back whole
    /// (a screenshot, the kept frame, a listener to <see cref="FrameDrawn"/>), where every pixel must be drawn.
    /// </summary>
    private void PlaceRegions(bool keep)
    {
        keep &= !Raylib.IsWindowResized() && Layout == _regionsLayout && !_screenshotRequested && _lastFrame is null && FrameDrawn is null;
        _regionsLayout = Layout;
        _keptAreas.Clear();
        foreach (var region in _regions) region.Place(Layout, keep);
        _backdrop.Place(Layout, keep);
        // The back buffer survived the swap when every pixel the last frame marked is as it left it.
        bool survived = _backdrop.Held != false, seen = _backdrop.Held == true, moved = false;
        foreach (var region in _regions)
        {
            survived &= region.Held != false;
            seen |= region.Held == true;
            moved |= region.Moved;
        }
        survived &= seen;
        foreach (var region in _regions)
            if (survived && region.Held == true) region.Keep();
        // Regions over each other are drawn in full, in order, as though none were kept.
        for (int i = 0; i < _regions.Count; i++)
            for (int j = i + 1; j < _regions.Count; j++)
                if (_regions[i].Area is { } a && _regions[j].Area is { } b && RetainedRegion.Intersect(a, b) is not null)
                {
                    _regions[i].Unkeep();
                    _regions[j].Unkeep();
                }
        var view = new RectInt(Layout.X, Layout.Y, Layout.Width, Layout.Height);
        foreach (var region in _regions)
            if (region.Kept)
            {
                _keptAreas.Add(region.Area!.Value);
                // The view and what is drawn over it come before the region's owner: where it reaches under, the owner draws again.
                region.Invalidate(view);
            }
        // Around the view only the owners of regions draw, and only in them: what the clear would
        // paint there is already there, unless a region went from where it stood.
        _backgroundKept = survived && !moved && OwnsRegion(SidePanel);
        foreach (var overlay in Overlays) _backgroundKept &= OwnsRegion(overlay);
    }

    private bool OwnsRegion(object? drawer)
    {
        if (drawer is null) return true;
        foreach (var region in _regions)
            if (ReferenceEquals(region.Owner, drawer)) return true;
        return false;
    }

    /// <summary>A pixel of the window's background, outside the view and every region, that marks whether the window still holds the background; null when there is none.</summary>
    private RectInt? BackgroundPixel()
    {
        _cleared.Clear();
        _holes.Clear();
        _holes.Add(new RectInt(Layout.X, Layout.Y, Layout.Width, Layout.Height));
        foreach (var region in _regions)
            if (region.Area is { } area) _holes.Add(area);
        RetainedRegion.Around(Layout.WindowWidth, Layout.WindowHeight, _holes, _cleared);
        return _cleared.Count == 0 ? null : new RectInt(_cleared[0].X, _cleared[0].Y, 1, 1);
    }

    private void UpdateLayout(DeviceOrientation orientation)
    {
        Layout = ViewportLayout.Compute(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), SidePanel is null ? 0 : Options.SidePanelWidth,
            InputMapper.IsLandscape(orientation), Options.PhoneAspect);
        if (Runtime.Screen.Width != Layout.Width || Runtime.Screen.Height != Layout.Height) Runtime.Screen.Resize(Layout.Width, Layout.Height);
        Backend.Layout = Layout;
    }

    private void DrawBackdrop()
    {
        if (_backgroundKept)
        {
            // Only the depth is cleared, which the GL does at once for the whole window; every colour stays.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else if (_keptAreas.Count == 0) Raylib.ClearBackground(Options.WindowBackground.ToWindow());
        else
        {
            // Cleared with a scissor, the window costs its pixels; the regions are left alone.
            RetainedRegion.Around(Layout.WindowWidth, Layout.WindowHeight, _keptAreas, _cleared);
            foreach (var part in _cleared)
            {
                Raylib.BeginScissorMode(part.X, part.Y, part.Width, part.Height);
                Raylib.ClearBackground(Options.WindowBackground.ToWindow());
                Raylib.EndScissorMode();
            }
        }
        var layout = Layout;
        Raylib.DrawRectangle(layout.X, layout.Y, layout.Width, layout.Height, Options.ViewBackground.ToWindow());
        if (Background?.CurrentImage is { } image)
        {
            Raylib.BeginScissorMode(layout.X, layout.Y, layout.Width, layout.Height);
            _painter.DrawBackground(image, layout);
            Raylib.EndScissorMode();
        }
    }

    private void DrawOverlays()
    {
        var layout = Layout;
        _drawList.Clear();
        foreach (var source in DrawSources) source.Fill(_drawList);
        if (_drawList.Quads.Count > 0)
        {
            Raylib.BeginScissorMode(layout.X, layout.Y, layout.Width, layout.Height);
            foreach (var quad in _drawList.Quads) _painter.Draw(quad, layout);
            Raylib.EndScissorMode();
        }
        UIDrawList.Build(_uiItems);
        _ui.Draw(_uiItems, layout);
        // Let go of the frame's items, and what they point at, until the next frame.
        _uiItems.Clear();
    }

    private void DrawHostOverlays()
    {
        // Drawn after the runtime's end-of-frame routines, so the module's own read-backs never see them.
        if (HelpVisible) HelpOverlay.Draw(Layout, Glyphs, Controls);
        else if (_opened.Elapsed.TotalSeconds < HelpOverlay.HintSeconds) HelpOverlay.DrawHint(Layout, Glyphs);
        if (SidePanel is { } panel)
        {
            panel.DrawOverView(new Rectangle(Layout.X, Layout.Y, Layout.Width, Layout.Height));
            panel.Draw(new Rectangle(Layout.PanelX, 0, Layout.PanelWidth, Layout.WindowHeight));
        }
        foreach (var overlay in Overlays) overlay.Draw(Layout);
    }

    private void SaveScreenshotLogged()
    {
        try
        {
            Log.Info($"screenshot written to {SaveScreenshot()}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the screenshot could not be written: {e.Message}");
        }
    }
}
