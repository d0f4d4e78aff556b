using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Browsing;

/// <summary>
/// One row of the map list: the map's name on a blue background, white with a blue name while
/// selected. A tap toggles it; cancelling tells the host and drops the objects shown for the map.
/// </summary>
public sealed class MapCellController : Behaviour, IPointerClickHandler
{
    public static readonly Color Blue = new(0.2f, 0.58f, 0.99f, 1f);

    public Label? text;
    public Image? sprite;

    /// <summary>The object holding the items shown for this map in the map viewer; destroyed when the cell is cancelled.</summary>
    public SceneObject? pa;

    /// <summary>After every selection toggle.</summary>
    public event Action? PointerDown;

    /// <summary>The user asks to delete the map.</summary>
    public event Action? Delete;

    /// <summary>Just before the cell becomes selected, with its map's id.</summary>
    public event Action<string>? cancelOther;

    public bool Selected { get; private set; }

    public MapMeta? MapMeta { get; private set; }

    protected override void Awake()
    {
        text = SceneObject.GetComponentInChildren<Label>(true);
        sprite = GetComponent<Image>();
        cancelIt();
    }

    public void SetData(MapMeta meta)
    {
        MapMeta = meta;
        if (text) text!.Text = meta.Map.Name;
    }

    public void OnPointerClick(PointerEventData eventData) => OnPointerDown();

    /// <summary>The tap: a selected cell is cancelled, another one cancels the other maps' cells and becomes selected.</summary>
    public void OnPointerDown()
    {
        if (Selected) cancelIt();
        else
        {
            if (MapMeta is not null) cancelOther?.Invoke(MapMeta.Map.ID);
            onSelect();
        }
        PointerDown?.Invoke();
    }

    /// <summary>Bound to the cell's delete control.</summary>
    public void OnDelete() => Delete?.Invoke();

    /// <summary>Shows the cell selected, without any event.</summary>
    public void onSelect()
    {
        Paint(Color.White, Blue);
        Selected = true;
    }

    public void cancelIt()
    {
        Paint(Blue, Color.White);
        Selected = false;
        HostMethods.Deletegltflist();
        if (!pa) return;
        var holder = pa!;
        pa = null;
        var children = holder.Transform.Children.ToList();
        for (int i = children.Count - 1; i >= 0; i--) DestroyImmediate(children[i].SceneObject);
        holder.SetActive(false);
        DestroyImmediate(holder);
    }

    private void Paint(Color background, Color label)
    {
        if (sprite) sprite!.Color = background;
        if (text) text!.Color = label;
    }
}
