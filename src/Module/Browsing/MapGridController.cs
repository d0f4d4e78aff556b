using System.Globalization;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Browsing;

/// <summary>
/// The map list: one cell per map, in the host's order, at most one map selected. In the map
/// viewer a selection shows that map's items there; in any other scene it tells the host and
/// opens the map viewer.
/// </summary>
public sealed class MapGridController : Behaviour
{
    /// <summary>What the on-screen popup says for 5 seconds after a map's record is deleted.</summary>
    public static readonly string[] DeletedLines =
    {
        "DELETED: {(Sample) Meta Data}",
        "NOT DELETED: {Map Cache, Map on Server}",
        "Use recycle bin button to delete map cache",
        "Use web develop center to manage maps on server",
    };

    public SceneObject? MapCellPrefab;
    public testshowItem? testShow;

    /// <summary>The AR device's on-screen popup, for the deletion message.</summary>
    public IScreenMessageQueue? Messages;

    public List<MapMeta> maps = new();

    private GridLayoutGroup? layout;
    private RectTransform? rectTransform;
    private readonly List<MapCellController> cells = new();

    public int CellCount => cells.Count;

    public IReadOnlyList<MapCellController> Cells => cells;

    protected override void Awake()
    {
        layout = GetComponent<GridLayoutGroup>();
        rectTransform = Transform as RectTransform;
    }

    protected override void OnEnable() => Build();

    protected override void OnDisable()
    {
        foreach (var cell in cells)
            if (cell) Destroy(cell.SceneObject);
        cells.Clear();
    }

    protected override void Start()
    {
        if (!layout || rectTransform is null) return;
        float w = rectTransform.Rect.Width;
        layout!.CellSize = new Vector2(w * 0.9f, w * 0.9f * 0.2f);
    }

    /// <summary>The grid grows with its rows: the top padding above each row, not the spacing.</summary>
    protected override void Update()
    {
        if (!layout || rectTransform is null) return;
        float top = layout!.Padding.Top;
        rectTransform.SetSizeWithCurrentAnchors(1, top + (layout.CellSize.Y + top) * Transform.ChildCount);
    }

    /// <summary>Shows a new list of maps; the previous list's cells go.</summary>
    public void setMap(List<MapMeta> list)
    {
        maps = list;
        foreach (var cell in cells)
            if (cell) Destroy(cell.SceneObject);
        cells.Clear();
        // A grid that is not running yet builds its cells when it is enabled.
        if (IsActiveAndEnabled) Build();
    }

    private void Build()
    {
        if (!MapCellPrefab)
        {
            Log.Error($"{this}: the map list has no cell template");
            return;
        }
        bool inViewer = SceneManager.ActiveSceneName == SceneNames.MapViewer;
        foreach (var map in maps)
        {
            var obj = Instantiate(MapCellPrefab!, Transform);
            obj.SetActive(true);
            var cell = obj.GetComponent<MapCellController>()!;
            cell.SetData(map);
            if (inViewer) cell.PointerDown += OnCellChange;
            else cell.PointerDown += OnCellSelect;
            cell.cancelOther += CancelOthers;
            cell.Delete += () => OnDelete(cell);
            cells.Add(cell);
        }
        reselect();
    }

    public void select(int index)
    {
        if (index >= 0 && index < cells.Count) cells[index].OnPointerDown();
    }

    public void setSelected(int index) => select(index);

    public void setNextSelected() => CancelAndSelectNext(getselectIndex());

    public void showIndexSelected(string index)
    {
        if (int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int at)) CancelAndSelectNext(at);
    }

    public MapMeta? getselect() => cells.FirstOrDefault(c => c.Selected)?.MapMeta;

    public int getselectIndex() => cells.FindIndex(c => c.Selected);

    public void setGameObject(SceneObject holder, string mapId)
    {
        if (cells.FirstOrDefault(c => c.MapMeta?.Map.ID == mapId) is { } cell) cell.pa = holder;
    }

    /// <summary>Selects the cell of the map that the host says is selected, in the map viewer only.</summary>
    public void reselect()
    {
        if (SceneManager.ActiveSceneName != SceneNames.MapViewer) return;
        var id = HostMethods.getselectId();
        int at = maps.FindIndex(m => m.Map.ID.Length > 0 && m.Map.ID == id);
        if (at >= 0) select(at);
    }

    /// <summary>The map the host's own scene activity has selected, or "" when that activity is absent or not active.</summary>
    public string homeselect()
    {
        if (HostMethods.getHAActive() != true) return "";
        return HostMethods.getselectIdOfSceneActivity()?.AsString ?? "";
    }

    public void OpenScene(string name) => SceneManager.LoadScene(name);

    public void ClearAll()
    {
    }

    /// <summary>In the map viewer: shows the selected map's items there and hides the dock.</summary>
    public void OnCellChange()
    {
        ShowItems();
        if (Dock is { } dock && dock.IsActiveAndEnabled) dock.ShowAndHide(true);
    }

    /// <summary>Elsewhere: tells the host which map is selected and opens the map viewer.</summary>
    public void OnCellSelect()
    {
        HostMethods.gototestscene(getselect()?.Map.ID ?? "");
        if (Dock is { } dock && dock.IsActiveAndEnabled) dock.Enabled = false;
        SceneManager.LoadScene(SceneNames.MapViewer);
    }

    public void OnCellremain() => ShowItems();

    /// <summary>Cancels every selected cell of another map; cells of the same map may stay selected together.</summary>
    public void CancelOthers(string mapId)
    {
        foreach (var cell in cells.ToArray())
            if (cell.Selected && cell.MapMeta?.Map.ID != mapId) cell.cancelIt();
    }

    private void OnDelete(MapCellController cell)
    {
        if (!cells.Remove(cell)) return;
        if (cell.MapMeta is { } meta) MapMetaManager.Delete(meta);
        Destroy(cell.SceneObject);
        OnCellChange();
        Messages?.ShowMessage(5f, string.Join(Environment.NewLine, DeletedLines));
    }

    private void ShowItems()
    {
        if (!testShow) return;
        if (getselect() is { } map) testShow!.getArmapItems(map.Map.ID, map.Map.User.UserId);
        else testShow!.getArmapItems("", "");
    }

    private void CancelAndSelectNext(int index)
    {
        if (index < 0 || index >= cells.Count) return;
        cells[index].cancelIt();
        select(index + 1);
    }

    private MapDockController? Dock => GetComponentInParent<MapDockController>();
}
