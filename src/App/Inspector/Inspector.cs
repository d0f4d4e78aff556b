using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantle.App.Panel;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Platform.Ar.Simulation;
using Color = Raylib_cs.Color;
using Key = Vantle.Engine.Key;

namespace Vantle.App.Inspector;

/// <summary>
/// The window's inspector (F2), over the left of the window: the scene tree with the selected
/// object and the one under the mouse, the selected object's transform and components with its
/// bounds and colliders drawn in the view, the last 300 frame times with the slowest marked,
/// the simulation's ground truth, and a top-down map of the place. The column is laid out again
/// (its texts formatted and cut to width) when the tree, the selection or what is under the
/// mouse changes, and for its readouts every <see cref="Readout"/>, and drawn then into a texture.
/// The column is a region the window keeps: it is copied into the window, from that texture and
/// the map's, only when it was laid out again or the window no longer holds it; on other frames
/// only the places where the phone and the records on the map were and are now are drawn again,
/// and the outlines in the view where they are now. Presses and the wheel over the column
/// are the inspector's: the module does not see them.
/// </summary>
internal sealed partial class Inspector : IWindowOverlay, IDisposable
{
    public const float Width = 380f;
    private const float Pad = 10f;

    /// <summary>How often the readouts are laid out again: often enough to follow, not so often that the numbers blur.</summary>
    private static readonly TimeSpan Readout = TimeSpan.FromMilliseconds(250);

    private readonly Runtime _runtime;
    private readonly GroundTruth _truth;
    private readonly ArSimulation _ar;
    private readonly PanelUi _ui;
    private readonly FrameTimes _frames;
    private readonly List<Ink> _ink = new();
    private readonly Layer _text = new();
    private readonly Color _background;
    private readonly DesktopHost _window;
    private readonly RetainedRegion _region;
    private readonly Action<RectInt> _drawColumn;
    private int _version;
    private (RectInt Text, RectInt Map) _pictures;
    private int _laidOutFor;
    private long _drawnAt;
    private bool _changed = true;
    private SceneObject? _selected;
    private SceneObject? _hovered;

    /// <param name="window">The window it draws over; the column stands on the window's background colour.</param>
    public Inspector(Runtime runtime, ArSimulation ar, GroundTruth truth, DesktopHost window)
    {
        var background = window.Options.WindowBackground;
        _background = new Color(background.R, background.G, background.B, background.A);
        _runtime = runtime;
        _ar = ar;
        _truth = truth;
        _ui = new PanelUi(window.Glyphs);
        _frames = new FrameTimes(runtime);
        _window = window;
        _region = window.Retain(this, layout => Visible ? new RectInt(0, 0, (int)Width, layout.WindowHeight) : null);
        _drawColumn = DrawColumn;
    }

    public bool Visible { get; set; }

    public void KeysPressed(IReadOnlySet<Key> pressed)
    {
        if (pressed.Contains(Key.F2)) Visible = !Visible;
    }

    public bool ClaimsPointer(Vector2 window) => Visible && window.X >= 0 && window.X < Width;

    public void Draw(ViewportLayout layout)
    {
        if (!Visible) return;
        _ui.BeginFrame();
        if (_selected is { } s && !s) Select(null);
        var hovered = UnderMouse(layout);
        if (!ReferenceEquals(hovered, _hovered)) (_hovered, _changed) = (hovered, true);
        if (ReadTree()) _changed = true;
        TakeTreeInput();
        FindRecords();
        bool layOut = _changed || _laidOutFor != layout.WindowHeight || Stopwatch.GetElapsedTime(_drawnAt) >= Readout;
        if (layOut)
        {
            LayOut(layout.WindowHeight);
            _text.Draw((int)Width, (int)_mapBox.Y, DrawInk);
            DrawMapLayers();
            (_changed, _drawnAt, _laidOutFor) = (false, Stopwatch.GetTimestamp(), layout.WindowHeight);
            // Pictures of the same size in the same places are drawn again over the old; the rest of the column stays.
            var pictures = (TextBox, MapBox);
            if (pictures == _pictures)
            {
                _region.Invalidate(TextBox);
                _region.Invalidate(MapBox);
            }
            else (_pictures, _version) = (pictures, _version + 1);
        }
        DrawBounds(layout);
        PlaceMarks(layOut);
        _region.Paint(_version, _drawColumn);
    }

    private RectInt TextBox => new(0, 0, _text.Width, _text.Height);

    private RectInt MapBox => new((int)_mapBox.X, (int)_mapBox.Y, _map.Width, _map.Height);

    /// <summary>The column, opaque, in <paramref name="part"/> of it: the window's background, the texts as laid out, the map with the phone and the records.</summary>
    private void DrawColumn(RectInt part)
    {
        // The background shows only around the two pictures.
        if (!Within(part, TextBox) && !Within(part, MapBox)) Raylib.DrawRectangle(part.X, part.Y, part.Width, part.Height, _background);
        Show(_text, Vector2.Zero, part);
        ShowMap(part);
    }

    private static bool Within(RectInt part, RectInt box) => part.X >= box.X && part.Y >= box.Y && part.XMax <= box.XMax && part.YMax <= box.YMax;

    /// <summary>A picture where it falls in <paramref name="part"/>: copied whole when the part takes it all, else drawn in the part alone.</summary>
    private static void Show(Layer layer, Vector2 at, RectInt part)
    {
        if (Within(new RectInt((int)at.X, (int)at.Y, layer.Width, layer.Height), part)) layer.ShowInWindow(at);
        else layer.ShowPart(at, part);
    }

    public void Dispose()
    {
        _window.Release(_region);
        _text.Dispose();
        _mapBase.Dispose();
        _map.Dispose();
    }

    private void LayOut(int height)
    {
        _ink.Clear();
        float y = Pad;
        y = LayOutTree(y, height * 0.30f);
        y = LayOutSelected(y + 4);
        y = LayOutFrameTimes(y + 4);
        y = LayOutTruth(y + 4);
        LayOutMiniMap(new Rectangle(Pad, y + 4, Width - 2 * Pad, Math.Max(80, height - y - 4 - Pad)));
    }

    /// <summary>A line of text in the column, cut to <paramref name="maxWidth"/> once, when the column is laid out.</summary>
    private void Text(string text, float x, float y, Color color, float size, float maxWidth = float.MaxValue) =>
        _ink.Add(new Ink(_ui.Fit(text, maxWidth, size), new Rectangle(x, y, 0, size), color));

    private void Fill(Rectangle r, Color color) => _ink.Add(new Ink(null, r, color));

    /// <summary>The column above the map as laid out, its texts and filled boxes on the window's background.</summary>
    private void DrawInk()
    {
        Raylib.ClearBackground(_background);
        foreach (var ink in _ink)
        {
            if (ink.Text is { } text) _ui.Glyphs.Draw(text, new Vector2(ink.Box.X, ink.Box.Y), ink.Box.Height, _ui.LineHeight(ink.Box.Height), ink.Color);
            else Raylib.DrawRectangleRec(ink.Box, ink.Color);
        }
    }

    /// <summary>A text (with its size as the box's height) or a filled box.</summary>
    private readonly record struct Ink(string? Text, Rectangle Box, Color Color);

    private void Select(SceneObject? o) => (_selected, _changed) = (o, true);

    private float Heading(string text, float y)
    {
        Text(text, Pad, y, PanelUi.Accent, 13);
        return y + _ui.LineHeight(13);
    }

    private float Line(string text, float y, Color? color = null, float indent = 0)
    {
        Text(text, Pad + indent, y, color ?? PanelUi.Text, 12, Width - 2 * Pad - indent);
        return y + _ui.LineHeight(12);
    }

    /// <summary>The UI element under the mouse, else the first collider a ray from the camera through it meets.</summary>
    private SceneObject? UnderMouse(ViewportLayout layout)
    {
        var mouse = Raylib.GetMousePosition();
        if (mouse.X < Width || mouse.X < layout.X || mouse.X >= layout.X + layout.Width || mouse.Y < layout.Y || mouse.Y >= layout.Y + layout.Height) return null;
        var point = layout.WindowToViewport(mouse);
        if (Vantle.Engine.UI.EventSystem.Raycast(point) is { } graphic) return graphic.SceneObject;
        if (Camera.Main is { } camera && Physics.Raycast(camera.ScreenPointToRay(point), out var hit)) return hit.SceneObject;
        return null;
    }

    private static string V(Vector3 v) => $"{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}";
}
