using System.Numerics;
using Raylib_cs;
using Vantle.App.Panel;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Color = Raylib_cs.Color;
using Transform = Vantle.Engine.Transform;

namespace Vantle.App.Inspector;

internal sealed partial class Inspector
{
    private readonly List<(SceneObject Object, int Depth)> _rows = new();

    /// <summary>The open scenes' objects, depth first, one row each; a click selects, the wheel scrolls.</summary>
    private float DrawTree(float y, float height)
    {
        y = Heading($"Scene \"{_runtime.Scenes.ActiveSceneName}\"   (F2 hides)", y);
        _rows.Clear();
        foreach (var root in _runtime.AllObjects)
            if (root.Transform.Parent is null) AddRows(root.Transform, 0);
        float row = _ui.LineHeight(12);
        int shown = Math.Max(1, (int)(height / row));
        var box = new Rectangle(Pad, y, Width - 2 * Pad, shown * row);
        if (_ui.Over(box)) _treeScroll -= (int)(_ui.Wheel * 3);
        _treeScroll = Math.Clamp(_treeScroll, 0, Math.Max(0, _rows.Count - shown));
        for (int i = 0; i < shown && _treeScroll + i < _rows.Count; i++)
        {
            var (o, depth) = _rows[_treeScroll + i];
            var r = new Rectangle(Pad, y, Width - 2 * Pad, row);
            if (ReferenceEquals(o, _selected)) Raylib.DrawRectangleRec(r, new Color(255, 200, 80, 70));
            else if (ReferenceEquals(o, _hovered)) Raylib.DrawRectangleRec(r, new Color(80, 150, 240, 70));
            if (_ui.Clicked(r)) _selected = o;
            Line((o.ActiveInHierarchy ? "" : "· ") + o.Name, y, o.ActiveInHierarchy ? PanelUi.Text : PanelUi.Dim, depth * 12);
            y += row;
        }
        return Line($"{_rows.Count} objects; under the mouse: {(_hovered is { } h ? h.Name : "nothing")}", Math.Max(y, box.Y + box.Height), PanelUi.Blue);
    }

    private void AddRows(Transform t, int depth)
    {
        _rows.Add((t.SceneObject, depth));
        for (int i = 0; i < t.ChildCount; i++) AddRows(t.GetChild(i), depth + 1);
    }

    /// <summary>The selected object's transform and components.</summary>
    private float DrawSelected(float y)
    {
        if (_selected is not { } o) return Line("Click an object in the tree to see it.", y, PanelUi.Dim);
        var t = o.Transform;
        y = Heading($"{o.Name}  [{o.Tag}]", y);
        y = Line($"local  {V(t.LocalPosition)}   scale {V(t.LocalScale)}", y);
        y = Line($"angles {V(t.LocalEulerAngles)}   world {V(t.Position)}", y);
        var parts = o.Components.Select(c => c is Behaviour b && !b.Enabled ? $"({c.GetType().Name})" : c.GetType().Name);
        return Line(string.Join(", ", parts), y, PanelUi.Dim);
    }

    /// <summary>The selected object's renderer bounds (yellow) and colliders (green) in the view, and the hovered object's bounds (blue).</summary>
    private void DrawBounds(ViewportLayout layout)
    {
        if (Camera.Main is not { } camera) return;
        if (_selected is { } s)
        {
            foreach (var r in s.GetComponentsInChildren<Renderer>()) Outline(camera, layout, r.Bounds, PanelUi.Accent);
            foreach (var c in s.GetComponentsInChildren<Collider>()) Outline(camera, layout, c.Bounds, PanelUi.Good);
        }
        if (_hovered is { } h && !ReferenceEquals(h, _selected))
            foreach (var r in h.GetComponents<Renderer>()) Outline(camera, layout, r.Bounds, PanelUi.Blue);
    }

    /// <summary>The box's twelve edges projected into the view; edges behind the camera are left out.</summary>
    private static void Outline(Camera camera, ViewportLayout layout, Bounds b, Color color)
    {
        Span<Vector2> corners = stackalloc Vector2[8];
        Span<bool> front = stackalloc bool[8];
        for (int i = 0; i < 8; i++)
        {
            var p = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var screen = camera.WorldToScreenPoint(p);
            front[i] = screen.Z > 0;
            corners[i] = new Vector2(layout.X + screen.X, layout.Y + layout.Height - screen.Y);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0 && front[i] && front[i | bit]) Raylib.DrawLineEx(corners[i], corners[i | bit], 1.5f, color);
    }
}
