using Vantle.Engine;
using Vantle.Module.Common;

namespace Vantle.Module.Bridge;

/// <summary>The start scene's controller: the host decides which working scene opens.</summary>
public sealed class firstSelector : Behaviour
{
    /// <summary>
    /// Asks the host "getArLoad" and opens the spatial-map scene (true) or the location-based
    /// viewer (false). A failed call opens nothing and leaves the module in the start scene.
    /// </summary>
    public void gotonext()
    {
        bool spatialMaps = HostMethods.getArLoad();
        OpenScene(spatialMaps ? SceneNames.SpatialMap : SceneNames.Viewer);
    }

    public void OpenScene(string sceneName) => SceneManager.LoadScene(sceneName);
}
