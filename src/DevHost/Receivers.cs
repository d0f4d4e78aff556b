using Vantle.Module.Common;

namespace Vantle.DevHost;

/// <summary>
/// Which scene object takes a host message in each scene. The scenes name the objects after the
/// controllers on them, and the host must use the same names.
/// </summary>
public static class Receivers
{
    public static string? For(string scene, string method) => (scene, method) switch
    {
        (SceneNames.Start, "OpenScene") => "firstSelector",
        (SceneNames.SpatialMap, "setItem") => "EditViewController",
        (SceneNames.SpatialMap, "addTemp") => "PropGridController",
        (SceneNames.SpatialMap, "refreshPreviewView" or "setProps" or "setItemId" or "removeObject" or "cancelRemove" or "LoadVideo" or "loadglb"
            or "setCreateId" or "mapUserIsMe" or "showDelete" or "OpenScene") => "ViewManager",
        (SceneNames.MapViewer, "refreshPreviewView") => "getMap",
        (SceneNames.MapViewer, "setProps" or "setItem") => "testshowItem",
        (SceneNames.MapViewer, "setItemId" or "removeObject" or "LoadVideo" or "loadglb" or "mapUserIsMe" or "showDelete" or "OpenScene") => "touckscreeb",
        (SceneNames.ModelPreview, "loadglb" or "Snapshot" or "OpenScene") => "PreviewScript",
        (SceneNames.Viewer, "LoadAr" or "setLongLat" or "refreshQuest" or "LoadGLB" or "LoadTransparentVideo" or "openscene"
            or "startRecording" or "cutScreen" or "switchCamera") => "HelloARVideo",
        (SceneNames.Viewer or SceneNames.SpatialMap, "SampleStart" or "SampleStop" or "showOpenSelect") => "RecordingSample",
        _ => null,
    };

    /// <summary>The message that opens another scene from the scene now open: the viewer spells it in lower case.</summary>
    public static string OpenSceneMessage(string scene) => scene == SceneNames.Viewer ? "openscene" : "OpenScene";
}
