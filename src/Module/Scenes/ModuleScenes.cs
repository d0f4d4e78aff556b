using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Models;

namespace Vantle.Module.Scenes;

/// <summary>The module's scene catalogue: every scene the module and the host can open, by name.</summary>
public static class ModuleScenes
{
    /// <summary>Gives the ambient runtime a module of its own, connected to the host, and registers every scene set-up.</summary>
    public static void Register(ModuleServices services)
    {
        Runtime.Ambient.Services.Set(new ModuleState(services.Host, services.Seed, services.Clock) { MarkEverySelection = Widgets.ScreenPress.IsDesktop });
        ModelTemplates.Register(services.Models);
        SceneManager.Register(SceneNames.Start, StartScene.Build);
        SceneManager.Register(SceneNames.ModelPreview, ModelPreviewScene.Build);
        SceneManager.Register(SceneNames.SpatialMap, scene => SpatialMapScene.Build(scene, services));
        SceneManager.Register(SceneNames.Viewer, scene => ViewerScene.Build(scene, services));
        SceneManager.Register(SceneNames.MapViewer, scene => MapViewerScene.Build(scene, services));
    }
}
