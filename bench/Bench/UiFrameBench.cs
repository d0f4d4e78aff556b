using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Bench;

/// <summary>
/// What the UI costs per frame on a busy screen: a panel with a scroll strip of 100 picture
/// cells with labels, drawn once (the backend's draw list) and hit by one pointer.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var canvas = new SceneObject("Canvas", typeof(Canvas)).GetComponent<Canvas>()!;
        PictureStrip(canvas, 1000, 100);
        _runtime.Step();
    }

    /// <summary>A masked scroll strip <paramref name="width"/> wide on the canvas, of <paramref name="cells"/> picture cells with labels in one row.</summary>
    internal static void PictureStrip(Canvas canvas, float width, int cells)
    {
        var strip = new SceneObject("strip", typeof(Image), typeof(RectMask), typeof(ScrollRect));
        var stripRect = (RectTransform)strip.Transform;
        stripRect.SetParent(canvas.Transform, false);
        stripRect.SizeDelta = new Vector2(width, 200);
        var content = new SceneObject("content", typeof(GridLayoutGroup));
        var contentRect = (RectTransform)content.Transform;
        contentRect.SetParent(stripRect, false);
        contentRect.AnchorMin = Vector2.Zero;
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.SizeDelta = new Vector2(cells * 110, 0);
        var grid = content.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        strip.GetComponent<ScrollRect>()!.Content = contentRect;
        for (int i = 0; i < cells; i++)
        {
            var cell = new SceneObject($"cell{i}", typeof(Image));
            cell.Transform.SetParent(contentRect, false);
            var label = new SceneObject("label", typeof(Label));
            label.Transform.SetParent(cell.Transform, false);
            label.GetComponent<Label>()!.Text = $"地图 {i} map name";
        }
    }

    [Benchmark]
    public int DrawList() => UIDrawList.Build().Count;

    /// <summary>
    /// The point is the middle of the 1080 by 1920 screen.
    /// </summary>
    [Benchmark]
    public Graphic? Raycast() => EventSystem.Raycast(new Vector2(540, 960));
}
