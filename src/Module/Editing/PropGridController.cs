using System.Collections;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Platform.Json;

namespace Vantle.Module.Editing;

/// <summary>
/// The palette strip's content: one cell per template of the store when it first runs, one
/// more for every video record the host sends later, cells sized to the strip, and a content
/// rectangle kept wide enough to scroll to the last cell. Pressing a cell starts a creation in
/// the dragger and lifting the finger ends it.
/// </summary>
public sealed class PropGridController : Behaviour
{
    /// <summary>Resource name of the template that every video record's cell makes.</summary>
    public const string VideoTemplate = "Video";

    /// <summary>Resource name of the picture of a video cell that has no cover.</summary>
    public const string VideoIcon = "VideoIcon@3x";

    /// <summary>The cell template; it carries a <see cref="PropCellController"/>.</summary>
    public SceneObject? PropCellPrefab;

    public Dragger? PropDragger;

    /// <summary>True while <see cref="AddAk"/> runs.</summary>
    public bool isAdd;

    private GridLayoutGroup? layout;
    private RectTransform? rectTransform;
    private readonly List<PropCellController> cells = new();
    private List<PropCollection.cell>? mList;

    /// <summary>The cells made so far, in the order they were made.</summary>
    public IReadOnlyList<PropCellController> Cells => cells;

    protected override void Start()
    {
        layout = GetComponent<GridLayoutGroup>();
        rectTransform = Transform as RectTransform;
        if (layout && rectTransform)
        {
            float s = 0.55f * rectTransform!.Rect.Height;
            int gap = (int)(s * 0.05f);
            layout!.CellSize = new Vector2(s, s);
            layout.Padding.Left = gap;
            layout.Spacing = new Vector2(gap, gap);
        }
        foreach (var templet in Store.Templets) MakeCell(templet, cells, PressSceneTemplate);
        AddAk();
    }

    /// <summary>Widens the content rectangle by what the cells need beyond its width, so that the strip scrolls to the last cell.</summary>
    protected override void Update()
    {
        if (!layout || !rectTransform) return;
        float excess = layout!.Padding.Left + (layout.CellSize.X + layout.Padding.Left) * Transform.ChildCount - rectTransform!.Rect.Width;
        // Growing by the excess, rather than setting the offset to it, keeps a strip that is already wider from flipping between two widths.
        if (excess > 0f) rectTransform.OffsetMax = new Vector2(rectTransform.OffsetMax.X + excess, rectTransform.OffsetMax.Y);
    }

    /// <summary>Keeps video records for the next <see cref="AddAk"/>.</summary>
    public void addList(List<PropCollection.cell> list) => mList = list;

    public void AddAk()
    {
        isAdd = true;
        if (mList is not null)
            foreach (var record in mList) addTemp(record);
        isAdd = false;
    }

    /// <summary>Adds a video cell from the host's JSON text of one video record.</summary>
    public void addTemp(string json) => addTemp(FieldJson.Read<PropCollection.cell>(json));

    /// <summary>Adds a video cell: at once with the plain video picture, or once its cover has been fetched.</summary>
    public void addTemp(PropCollection.cell c)
    {
        var templet = new PropCollection.Templet
        {
            Object = Resources.Load<SceneObject>(VideoTemplate),
            mediaUrl = c.mediaUrl,
            localUrl = c.localUrl,
            userId = c.userId,
            coverUrl = c.coverUrl,
            coverlocalUrl = c.coverlocalUrl,
            storyId = c.storyId,
            coverwidth = c.coverwidth,
            coverheight = c.coverheight,
        };
        string? source = null;
        if (!string.IsNullOrEmpty(c.coverlocalUrl) && File.Exists(c.coverlocalUrl)) source = WebRequest.FileUrl(c.coverlocalUrl);
        else if (!string.IsNullOrEmpty(c.coverUrl)) source = c.coverUrl;
        if (source is null)
        {
            templet.Icon = Resources.Load<Texture2D>(VideoIcon) is { } icon ? Sprite.Create(icon) : null;
            MakeCell(templet, cells, StartCreate);
        }
        else StartRoutine(DownSprite(templet, source, cells));
    }

    /// <summary>Adds a cell for every template of the store's <see cref="PropCollection.newTmp"/>, each time it is called.</summary>
    public void AddOne()
    {
        foreach (var templet in Store.newTmp) MakeCell(templet, cells, StartCreate);
    }

    /// <summary>Scrolling the strip anywhere but its very start ends an edit.</summary>
    public void ScrollRectChang(Vector2 position)
    {
        if (position != Vector2.Zero && PropDragger) PropDragger!.StopEdit();
    }

    /// <summary>The scene's store; one left from a scene that has gone does not count.</summary>
    private static PropCollection Store =>
        PropCollection.Instance ?? throw new InvalidOperationException("the palette needs the prop store in its scene");

    private IEnumerator DownSprite(PropCollection.Templet t, string url, List<PropCellController> list)
    {
        var request = WebRequest.GetTexture(url);
        yield return request.Send();
        // A failed cover still gives a cell; it shows no picture.
        if (!request.IsNetworkError && request.Texture is not null) t.Icon = Sprite.Create(request.Texture);
        MakeCell(t, list, StartCreate);
    }

    private void PressSceneTemplate(PropCellController cell)
    {
        if (cell.Templet?.storyId == "")
        {
            cell.Tint(Color.White);
            HostMethods.choseVideo();
        }
        else StartCreate(cell);
    }

    private void StartCreate(PropCellController cell)
    {
        if (PropDragger) PropDragger!.StartCreate(cell);
    }

    private void MakeCell(PropCollection.Templet templet, List<PropCellController> list, Action<PropCellController> press)
    {
        var template = PropCellPrefab ?? throw new InvalidOperationException("the palette has no cell template");
        // The template's own size holds under the strip, whatever the scale of the canvas it came from.
        var obj = Instantiate(template, Transform);
        obj.SetActive(true);
        var cell = obj.GetComponent<PropCellController>() ?? throw new InvalidOperationException("the cell template has no cell controller");
        cell.SetData(templet);
        cell.PointerDown += () => press(cell);
        if (PropDragger) cell.PointerUp += PropDragger!.StopCreate;
        list.Add(cell);
    }
}
