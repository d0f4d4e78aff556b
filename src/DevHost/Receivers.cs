using Vantle.Module.Common;
using Vantle.Module.Scenes;

namespace Vantle.DevHost;

/// <summary>
/// Which scene object takes a host message in each scene. The objects' names come from the
/// module's <see cref="ReceiverNames"/>, the table the scenes name them by.
/// </summary>
public static class Receivers
{
    public static string? For(string scene, string method) => (scene, method) switch
    {
        (SceneNames.Start, "OpenScene") => ReceiverNames.StartSelector,
        (SceneNames.SpatialMap, "setItem") => ReceiverNames.EditView,
        (SceneNames.SpatialMap, "addTemp") => ReceiverNames.PropGrid,
        (SceneNames.SpatialMap, "refreshPreviewView" or "setProps" or "setItemId" or "removeObject" or "cancelRemove" or "LoadVideo" or "loadglb"
            or "setCreateId" or "mapUserIsMe" or "showDelete" or "OpenScene") => ReceiverNames.SpatialMap,
        (SceneNames.MapViewer, "refreshPreviewView") => ReceiverNames.MapList,
        (SceneNames.MapViewer, "setProps" or "setItem") => ReceiverNames.MapViewer,
        (SceneNames.MapViewer, "setItemId" or "removeObject" or "LoadVideo" or "loadglb" or "mapUserIsMe" or "showDelete" or "OpenScene") => ReceiverNames.MapEditor,
        (SceneNames.ModelPreview, "loadglb" or "Snapshot" or "OpenScene") => ReceiverNames.ModelPreview,
        (SceneNames.Viewer, "LoadAr" or "setLongLat" or "refreshQuest" or "LoadGLB" or "LoadTransparentVideo" or "openscene"
            or "startRecording" or "cutScreen" or "switchCamera") => ReceiverNames.Viewer,
        (SceneNames.Viewer or SceneNames.SpatialMap, "SampleStart" or "SampleStop" or "showOpenSelect") => ReceiverNames.Recording,
        _ => null,
    };

    /// <summary>The message that opens another scene from the scene now open: the viewer spells it in lower case.</summary>
    public static string OpenSceneMessage(string scene) => scene == SceneNames.Viewer ? "openscene" : "OpenScene";
}
