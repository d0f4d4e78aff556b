using Vantle.Module.Bridge;
using Vantle.Module.Browsing;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Spatial.Shell;
using Vantle.Module.Viewer;

namespace Vantle.Module.Scenes;

/// <summary>
/// The names of the scene objects that take host messages. The scenes name these objects from
/// here and a host addresses them from here, so the two cannot drift apart; each is the name of
/// the controller on the object, as the host has always spelled it.
/// </summary>
public static class ReceiverNames
{
    public const string StartSelector = nameof(firstSelector);
    public const string SpatialMap = nameof(ViewManager);
    public const string EditView = nameof(EditViewController);
    public const string PropGrid = nameof(PropGridController);
    public const string MapList = nameof(getMap);
    public const string MapViewer = nameof(testshowItem);
    public const string MapEditor = nameof(touckscreeb);
    public const string ModelPreview = nameof(PreviewScript);
    public const string Viewer = nameof(HelloARVideo);
    public const string Recording = nameof(RecordingSample);

    /// <summary>The receivers that the scene of this name builds; empty for a scene it does not know.</summary>
    public static IReadOnlyList<string> In(string scene) => scene switch
    {
        SceneNames.Start => [StartSelector],
        SceneNames.SpatialMap => [SpatialMap, EditView, PropGrid, Recording],
        SceneNames.MapViewer => [MapList, MapViewer, MapEditor],
        SceneNames.ModelPreview => [ModelPreview],
        SceneNames.Viewer => [Viewer, Recording],
        _ => [],
    };
}
