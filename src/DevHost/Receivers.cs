using Vantle.Module.Scenes;

namespace Vantle.DevHost;

/// <summary>Which scene object receives a host message in each scene: the host must use the scenes' own object names.</summary>
internal static class Receivers
{
    public static string? For(string scene, string method) => (scene, method) switch
    {
        (SceneNames.SpatialMap, "refreshPreviewView" or "setProps" or "setItemId" or "removeObject") => "ViewManager",
        (SceneNames.MapViewer, "refreshPreviewView") => "getMap",
        (SceneNames.MapViewer, "setProps") => "testshowItem",
        (SceneNames.MapViewer, "setItemId" or "removeObject") => "touckscreeb",
        _ => null,
    };
}
