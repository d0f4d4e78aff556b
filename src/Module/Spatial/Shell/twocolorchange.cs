using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;

namespace Vantle.Module.Spatial.Shell;

/// <summary>
/// Colours an image or a label for the host's light or dark mode: at start, and again each
/// time the app comes back from the background while the object is active.
/// </summary>
public sealed class twocolorchange : Behaviour
{
    /// <summary>The colour in light mode.</summary>
    public Color A = Color.White;

    /// <summary>The colour in dark mode.</summary>
    public Color darkB = Color.Black;

    public Image? gaob;

    public Label? text;

    /// <summary>Kept for the scenes that set it; it takes no part in colouring.</summary>
    public Toggle? toggle;

    protected override void Start() => setColor();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && SceneObject.ActiveInHierarchy) setColor();
    }

    public void setColor()
    {
        bool dark = HostMethods.getisDarkMode();
        Graphic? target = gaob ? gaob : text ? text : null;
        if (target is null) return;
        target.Color = dark ? darkB : A;
    }
}
