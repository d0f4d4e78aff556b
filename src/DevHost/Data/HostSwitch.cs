namespace Vantle.DevHost.Data;

/// <summary>A yes-or-no answer of the host that a person sets in the panel; its key is the host method it answers, or the host's own setting.</summary>
public sealed record HostSwitch(string Key, string Label, bool Default)
{
    public static readonly HostSwitch ArLoad = new("getArLoad", "Open spatial maps (off: the nearby viewer)", true);
    public static readonly HostSwitch CanCreate = new("cancreate", "May create maps", true);
    public static readonly HostSwitch IfManager = new("getIfManager", "Show map-load results", true);
    public static readonly HostSwitch DarkMode = new("getisDarkMode", "Dark mode", false);
    public static readonly HostSwitch ShowList = new("getShowList", "Show the prop list", true);
    public static readonly HostSwitch SceneActivity = new("sceneActivity", "Host's own AR screen is running", false);
    public static readonly HostSwitch HAActive = new("getHAActive", "   … and says it is active (getHAActive)", true);
    public static readonly HostSwitch UPActive = new("getUPActive", "Owner checks back on (getUPActive)", false);
    public static readonly HostSwitch MediaOverHttp = new("mediaOverHttp", "Hand out media as http links (off: local files)", true);

    public static readonly IReadOnlyList<HostSwitch> All = new[] { ArLoad, CanCreate, IfManager, DarkMode, ShowList, SceneActivity, HAActive, UPActive, MediaOverHttp };
}
