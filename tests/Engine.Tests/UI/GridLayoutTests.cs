/*
 * Checks where GridLayoutGroup puts its children, by comparing their screen rectangles with
 * positions worked out by hand. Grid builds the scene, each test sets the layout properties, and
 * then a ForceUpdate or a runtime step must run before the rectangles are read. Screen y grows
 * upwards while rows count downwards, so the expected y values subtract from the grid's top edge.
 */
using System.Numerics;
using Vantle.Engine.UI;
using static Vantle.Engine.Tests.UI.RectTransformTests;

namespace Vantle.Engine.Tests.UI;

public class GridLayoutTests
{
    private static (UiFixture ui, GridLayoutGroup grid, List<RectTransform> cells) Grid(float w, float h, int count)
    {
        // The grid's lower-left corner is at (100, 100), which is where the leading 100 in the
        // expected rectangles comes from. The children's own 10 by 10 size is replaced by
        // CellSize.
        var ui = new UiFixture(1000, 1000);
        var rt = ui.Element("grid", 100, 100, w, h, null, typeof(GridLayoutGroup));
        var cells = Enumerable.Range(0, count).Select(i => ui.Element($"cell{i}", 0, 0, 10, 10, rt)).ToList();
        return (ui, rt.SceneObject.GetComponent<GridLayoutGroup>()!, cells);
    }

    [Fact]
    public void A_palette_strip_one_row_high_lays_square_cells_left_to_right()
    {
        // a strip 128 high: cells 0.55 of the height, padding and spacing the whole part of 5% of that
        var (ui, grid, cells) = Grid(300, 128, 3);
        float s = 0.55f * 128;
        // s is 70.4 and 5% of it is 3.52, which the cast cuts to 3. Cells therefore start at x =
        // 103 and repeat every 73.4.
        int p = (int)(s * 0.05f);
        Assert.Equal(3, p);
        grid.CellSize = new Vector2(s, s);
        grid.Padding.Left = p;
        grid.Spacing = new Vector2(p, p);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;

        ui.Canvas.ForceUpdate();

        for (int i = 0; i < 3; i++)
            AssertRect(new Rect(100 + 3 + i * (s + 3), 100 + 128 - s, s, s), cells[i].ScreenRect);
        Assert.Equal((3, 1), grid.Shape);
    }

    [Fact]
    public void A_map_list_lays_one_row_per_child_below_the_top_padding()
    {
        var (ui, grid, cells) = Grid(500, 400, 3);
        // Cells are 450 by 90, so a second column would not fit in 500 and each child gets its own
        // row. With spacing the rows repeat every 95: their lower edges are at 400, 305 and 210.
        grid.CellSize = new Vector2(500 * 0.9f, 500 * 0.9f * 0.2f);
        grid.Padding.Top = 10;
        grid.Spacing = new Vector2(0, 5);

        ui.Runtime.Step(); // layout runs in the canvas's late step

        Assert.Equal((1, 3), grid.Shape);
        for (int i = 0; i < 3; i++)
            AssertRect(new Rect(100, 100 + 400 - 10 - 90 - i * 95, 450, 90), cells[i].ScreenRect);
    }

    // width, height, constraint, count, corner, axis, alignment, children -> (column, row) of each child
    public static TheoryData<string, GridConstraint, int, GridCorner, GridAxis, int, (int, int)[]> Shapes => new()
    {
        { "flexible fills rows", GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, 5, [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1)] },
        { "two fixed columns", GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, 5, [(0, 0), (1, 0), (0, 1), (1, 1), (0, 2)] },
        { "vertical axis fills columns", GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, 3, [(0, 0), (0, 1), (1, 0)] },
        { "from the lower-right corner", GridConstraint.Flexible, 0, GridCorner.LowerRight, GridAxis.Horizontal, 4, [(2, 1), (1, 1), (0, 1), (2, 0)] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Constraint_corner_and_axis_decide_where_each_child_goes(string _, GridConstraint constraint, int count, GridCorner corner, GridAxis axis, int children, (int, int)[] expected)
    {
        // 3 cells of 100 (spacing 10) fit across 330
        var (ui, grid, cells) = Grid(330, 330, children);
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;

        ui.Canvas.ForceUpdate();

        for (int i = 0; i < children; i++)
        {
            // Expected places count columns from the left and rows from the top, whatever the
            // start corner. Starting at the lower right, the first of four children is at (2, 1),
            // which gives x = 100 + 220 = 320 and y = 430 - 110 = 320.
            var (column, row) = expected[i];
            AssertRect(new Rect(100 + column * 110, 100 + 330 - 100 - row * 110, 100, 100), cells[i].ScreenRect);
        }
    }

    [Fact]
    public void Child_alignment_centres_the_grid_and_inactive_children_take_no_cell()
    {
        var (ui, grid, cells) = Grid(400, 300, 3);
        grid.CellSize = new Vector2(100, 50);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        // The third child moves up into the second cell, so the grid is two cells wide. The free
        // space is halved: (400 - 200) / 2 = 100 on the left and (300 - 50) / 2 = 125 below.
        cells[1].SceneObject.SetActive(false);

        ui.Canvas.ForceUpdate();

        // two cells, 200 wide and 50 high, centred in 400 x 300
        AssertRect(new Rect(100 + 100, 100 + 125, 100, 50), cells[0].ScreenRect);
        AssertRect(new Rect(100 + 200, 100 + 125, 100, 50), cells[2].ScreenRect);
    }
}
