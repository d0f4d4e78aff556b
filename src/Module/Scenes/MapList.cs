using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Browsing;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Ar;
using static Vantle.Module.Scenes.SceneUi;

namespace Vantle.Module.Scenes;

/// <summary>
/// The map list's dock: a column along the left edge under the top bar, holding a title and the
/// scrolling list of map rows, each with its delete control. The dock stretches across its
/// column, so that moving both horizontal offsets slides it off the screen whole.
/// </summary>
internal static class MapList
{
    public const float Width = 640f;

    public static (MapDockController Dock, MapGridController Grid) Build(RectTransform parent, Dragger? dragger, IScreenMessageQueue? messages)
    {
        var column = Place("MapDockColumn", parent, TopLeft, new Vector2(0f, -160f), new Vector2(Width, 1300f));
        var dockRect = Fill(nameof(MapDockController), column);
        // Everything comes alive at once at the end, so the list first runs with its dock in place.
        dockRect.SceneObject.SetActive(false);
        Panel(dockRect, Sheet);

        var title = Place("Title", dockRect, Top, new Vector2(0f, -20f), new Vector2(Width - 60f, 80f));
        Text(title, "MapListTitle", 44f, Ink, TextAnchor.MiddleLeft);

        var area = Fill("MapScroll", dockRect, 0f, typeof(RectMask));
        area.OffsetMax = new Vector2(0f, -120f);
        var scroll = area.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var content = Place(nameof(MapGridController), area, Top, Vector2.Zero, new Vector2(Width, 0f), typeof(GridLayoutGroup));
        var layout = content.SceneObject.GetComponent<GridLayoutGroup>()!;
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 1;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.Padding.Top = 16;
        scroll.Content = content;

        var grid = content.SceneObject.AddComponent<MapGridController>();
        grid.MapCellPrefab = CellTemplate(dockRect);
        grid.Messages = messages;

        var dock = dockRect.SceneObject.AddComponent<MapDockController>();
        dock.dragger = dragger;
        dockRect.SceneObject.SetActive(true);
        return (dock, grid);
    }

    /// <summary>The button that opens and closes the dock.</summary>
    public static void OpenButton(RectTransform parent, MapDockController dock, Vector2 anchor, Vector2 position, Vector2 size) =>
        Button(Place("MapListButton", parent, anchor, position, size), "MapList", dock.clickjrecord, primary: false);

    /// <summary>One row: the map's name on the row's background, and a delete control at its right end.</summary>
    private static SceneObject CellTemplate(RectTransform dock)
    {
        var cell = Place("MapCell", dock, TopLeft, Vector2.Zero, new Vector2(540f, 108f), typeof(Image));
        cell.SceneObject.SetActive(false);
        var label = Text(cell, null, 38f, Color.White, TextAnchor.MiddleLeft, inset: 24f);
        label.RectTransform.OffsetMax = new Vector2(-110f, -10f);
        var controller = cell.SceneObject.AddComponent<MapCellController>();
        var delete = Place("DeleteMap", cell, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(88f, 88f));
        Button(delete, null, controller.OnDelete, primary: false).SceneObject.GetComponentInChildren<Label>(true)!.Text = "×";
        return cell.SceneObject;
    }
}
