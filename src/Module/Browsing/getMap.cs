using System.Globalization;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Browsing;

/// <summary>
/// The map viewer's entry point: asks the host for the user's maps, hands them to the viewer and
/// its list, lifts the two bottom buttons above the host's own controls and leads back to the
/// spatial-map scene.
/// </summary>
public sealed class getMap : Behaviour
{
    public testshowItem? testShow;
    public List<MapMeta> selectedMaps = new();
    public MapDockController? mDock;
    public SceneObject? Back;
    public RectTransform? button1;
    public RectTransform? button2;

    protected override void Start()
    {
        HostMethods.getARMap();
        if (mDock) mDock!.ShowAndHide(true);
    }

    /// <summary>Host message: the user's maps.</summary>
    public void refreshPreviewView(string text)
    {
        var info = FieldJson.Read<SpatialMapInfoArray>(text);
        selectedMaps.Clear();
        selectedMaps = info.maps;
        if (testShow) testShow!.setMaps(selectedMaps);
    }

    /// <summary>Host message: the height of the host's controls over the bottom edge; the buttons go above it and Back goes.</summary>
    public void operation(string inset)
    {
        if (!float.TryParse(inset, NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
        {
            Log.Error($"{this}: \"operation\" needs a decimal number, not \"{inset}\"");
            return;
        }
        if (Back) Back!.SetActive(false);
        foreach (var button in new[] { button1, button2 })
            if (button) button!.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, y, button.Rect.Height);
    }

    public void setNotAvaliable(string unused)
    {
    }

    public void backTo()
    {
        SceneManager.LoadScene(SceneNames.SpatialMap);
        HostMethods.backToAR();
    }

    public void OpenScene(string name) => SceneManager.LoadScene(name);
}
