using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;

namespace Vantle.Module.Editing;

/// <summary>
/// The edit view: it holds the session that loads and localizes the host's maps, and tells the
/// user how many maps are loaded and which one the device is localized in.
/// </summary>
public sealed class EditViewController : Behaviour
{
    /// <summary>The line naming the loaded maps and the localized one.</summary>
    public Label? MapsInfo;

    /// <summary>The scene's prop dragger; it hit-tests the session's maps.</summary>
    public Dragger? PropDragger;

    private (int Maps, string? Localized)? _shown;

    public MapSession? mapSession { get; private set; }

    public void SetMapSession(MapSession session)
    {
        mapSession = session;
        if (PropDragger) PropDragger!.SetMapSession(session);
    }

    /// <summary>The enter button: asks the host to open the map of the prop tapped last.</summary>
    public void gameClickEnter() => HostMethods.gameClickEnter(PropDragger ? PropDragger!.chooseMapId : "");

    protected override void Update()
    {
        if (MapsInfo is null) return;
        var session = mapSession;
        int count = session?.Maps.Count ?? 0;
        var localized = session?.MapWorker is { } worker && worker && worker.LocalizedMap is { } map && map ? map.MapInfo?.Name : null;
        if (_shown == (count, localized)) return;
        _shown = (count, localized);
        var texts = LocationLanguageManager.GetInstance;
        MapsInfo.Text = texts.GetValue("mapsloaded") + count + (localized is null ? "" : "\n" + texts.GetValue("localizedin") + localized);
    }
}
