using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>
/// Places the active children of its rectangle in a grid of equal cells: each child is anchored
/// to the grid's upper-left corner and sized to the cell. With a flexible constraint the number
/// of columns (and rows) is as many as fit between the paddings; a fixed column or row count
/// sets it instead. The grid as a whole sits in the rectangle by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : UIBehaviour, ILayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public RectOffset Padding { get; set; } = new();

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount { get; set; } = 2;

    // Filled again on every layout, which runs every frame.
    private readonly List<RectTransform> _cells = new();

    /// <summary>Columns and rows the current children take.</summary>
    public (int Columns, int Rows) Shape
    {
        get
        {
            var (_, columns, rows) = Plan(Cells().Count);
            return (columns, rows);
        }
    }

    public void SetLayout()
    {
        var cells = Cells();
        if (cells.Count == 0) return;
        var (perMainAxis, columns, rows) = Plan(cells.Count);
        var required = new Vector2(columns * CellSize.X + (columns - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var size = RectTransform.Size;
        float startX = Padding.Left + (size.X - required.X - Padding.Horizontal) * ((int)ChildAlignment % 3) * 0.5f;
        float startY = Padding.Top + (size.Y - required.Y - Padding.Vertical) * ((int)ChildAlignment / 3) * 0.5f;
        bool fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < cells.Count; i++)
        {
            int x = StartAxis == GridAxis.Horizontal ? i % perMainAxis : i / perMainAxis;
            int y = StartAxis == GridAxis.Horizontal ? i / perMainAxis : i % perMainAxis;
            if (fromRight) x = columns - 1 - x;
            if (fromBottom) y = rows - 1 - y;
            cells[i].SetInsetAndSizeFromParentEdge(RectEdge.Left, startX + (CellSize.X + Spacing.X) * x, CellSize.X);
            cells[i].SetInsetAndSizeFromParentEdge(RectEdge.Top, startY + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }

    /// <summary>The living children that are active themselves and have rectangles, in sibling order.</summary>
    private List<RectTransform> Cells()
    {
        _cells.Clear();
        foreach (var child in Transform.ChildrenRaw)
            if (child.IsAlive && child.SceneObject.ActiveSelf && child is RectTransform rect) _cells.Add(rect);
        return _cells;
    }

    private (int PerMainAxis, int Columns, int Rows) Plan(int count)
    {
        var size = RectTransform.Size;
        int columns = 1, rows = 1;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            columns = Math.Max(1, ConstraintCount);
            if (count > columns) rows = (count + columns - 1) / columns;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Max(1, ConstraintCount);
            if (count > rows) columns = (count + rows - 1) / rows;
        }
        else
        {
            columns = Fit(size.X - Padding.Horizontal, CellSize.X, Spacing.X);
            rows = Fit(size.Y - Padding.Vertical, CellSize.Y, Spacing.Y);
        }
        // the shape the children actually fill decides alignment and the corner they start from
        int n = Math.Max(1, count);
        if (StartAxis == GridAxis.Horizontal)
        {
            int per = Math.Min(columns, n);
            return (per, per, (n + per - 1) / per);
        }
        int perColumn = Math.Min(rows, n);
        return (perColumn, (n + perColumn - 1) / perColumn, perColumn);
    }

    private static int Fit(float room, float cell, float spacing) =>
        cell + spacing <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((room + spacing + 0.001f) / (cell + spacing)));
}
