using System.Numerics;
using Raylib_cs;
using Vantle.App.Panel;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Platform.Ar.Simulation;
using Key = Vantle.Engine.Key;
using Color = Raylib_cs.Color;
using Transform = Vantle.Engine.Transform;

namespace Vantle.App.Inspector;

/// <summary>
/// The window's inspector (F2), over the left of the window: the scene tree with the selected
/// object and the one under the mouse, the selected object's transform and components with its
/// bounds and colliders drawn in the view, the last 300 frame times with the slowest marked,
/// the simulation's ground truth, and a top-down map of the place.
/// </summary>
internal sealed partial class Inspector : IWindowOverlay
{
    public const float Width = 380f;
    private const float Pad = 10f;
    private static readonly Color Shade = new(18, 19, 24, 225);

    private readonly Runtime _runtime;
    private readonly GroundTruth _truth;
    private readonly ArSimulation _ar;
    private readonly PanelUi _ui;
    private readonly FrameTimes _frames;
    private SceneObject? _selected;
    private SceneObject? _hovered;
    private int _treeScroll;

    public Inspector(Runtime runtime, ArSimulation ar, GroundTruth truth, GlyphAtlas glyphs)
    {
        _runtime = runtime;
        _ar = ar;
        _truth = truth;
        _ui = new PanelUi(glyphs);
        _frames = new FrameTimes(runtime);
    }

    public bool Visible { get; set; }

    public void KeysPressed(IReadOnlySet<Key> pressed)
    {
        if (pressed.Contains(Key.F2)) Visible = !Visible;
    }

    public void Draw(ViewportLayout layout)
    {
        if (!Visible) return;
        _ui.BeginFrame();
        _hovered = UnderMouse(layout);
        if (_selected is { } s && !s) _selected = null;
        DrawBounds(layout);
        var area = new Rectangle(0, 0, Width, layout.WindowHeight);
        Raylib.DrawRectangleRec(area, Shade);
        float y = Pad;
        y = DrawTree(y, layout.WindowHeight * 0.30f);
        y = DrawSelected(y + 4);
        y = DrawFrameTimes(y + 4);
        y = DrawTruth(y + 4);
        DrawMiniMap(new Rectangle(Pad, y + 4, Width - 2 * Pad, Math.Max(80, layout.WindowHeight - y - 4 - Pad)));
    }

    private float Heading(string text, float y)
    {
        _ui.Label(text, Pad, y, PanelUi.Accent, 13);
        return y + _ui.LineHeight(13);
    }

    private float Line(string text, float y, Color? color = null, float indent = 0)
    {
        _ui.Label(text, Pad + indent, y, color ?? PanelUi.Text, 12, Width - 2 * Pad - indent);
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
