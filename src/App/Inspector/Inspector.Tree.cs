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
    private readonly record struct Row(SceneObject Object, int Depth, bool Active, string Name);

    private List<Row> _rows = new();
    private List<Row> _reading = new();
    private int _treeScroll;
    // Where the tree's rows were last drawn, for clicks and the wheel between draws.
    private Rectangle _treeBox;
    private float _rowHeight;

    /// <summary>Reads the open scenes' objects, depth first, one row each; true when they differ from the rows drawn.</summary>
    private bool ReadTree()
    {
        _reading.Clear();
        foreach (var root in _runtime.AllObjects)
            if (root.Transform.Parent is null) AddRows(root.Transform, 0);
        if (_reading.SequenceEqual(_rows)) return false;
        (_rows, _reading) = (_reading, _rows);
        return true;
    }

    private void AddRows(Transform t, int depth)
    {
        var o = t.SceneObject;
        _reading.Add(new Row(o, depth, o.ActiveInHierarchy, o.Name));
        for (int i = 0; i < t.ChildCount; i++) AddRows(t.GetChild(i), depth + 1);
    }

    /// <summary>A click on a row selects its object; the wheel over the tree scrolls it.</summary>
    private void TakeTreeInput()
    {
        if (_rowHeight <= 0 || !_ui.Over(_treeBox)) return;
        int shown = (int)(_treeBox.Height / _rowHeight);
        int scroll = Math.Clamp(_treeScroll - (int)(_ui.Wheel * 3), 0, Math.Max(0, _rows.Count - shown));
        if (scroll != _treeScroll) (_treeScroll, _changed) = (scroll, true);
        for (int i = 0; i < shown && _treeScroll + i < _rows.Count; i++)
            if (_ui.Clicked(new Rectangle(_treeBox.X, _treeBox.Y + i * _rowHeight, _treeBox.Width, _rowHeight))) Select(_rows[_treeScroll + i].Object);
    }

    /// <summary>The tree's rows from the scroll position, the selected one and the one under the mouse marked.</summary>
    private float LayOutTree(float y, float height)
    {
        y = Heading($"Scene \"{_runtime.Scenes.ActiveSceneName}\"   (F2 hides)", y);
        _rowHeight = _ui.LineHeight(12);
        int shown = Math.Max(1, (int)(height / _rowHeight));
        _treeBox = new Rectangle(Pad, y, Width - 2 * Pad, shown * _rowHeight);
        _treeScroll = Math.Clamp(_treeScroll, 0, Math.Max(0, _rows.Count - shown));
        for (int i = 0; i < shown && _treeScroll + i < _rows.Count; i++)
        {
            var row = _rows[_treeScroll + i];
            var r = new Rectangle(Pad, y, Width - 2 * Pad, _rowHeight);
            if (ReferenceEquals(row.Object, _selected)) Fill(r, new Color(255, 200, 80, 70));
            else if (ReferenceEquals(row.Object, _hovered)) Fill(r, new Color(80, 150, 240, 70));
            Line((row.Active ? "" : "· ") + row.Name, y, row.Active ? PanelUi.Text : PanelUi.Dim, row.Depth * 12);
            y += _rowHeight;
        }
        return Line($"{_rows.Count} objects; under the mouse: {(_hovered is { } h ? h.Name : "nothing")}", Math.Max(y, _treeBox.Y + _treeBox.Height), PanelUi.Blue);
    }

    /// <summary>The selected object's transform and components.</summary>
    private float LayOutSelected(float y)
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
