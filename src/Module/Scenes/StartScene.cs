using Vantle.Engine;
using Vantle.Module.Bridge;

namespace Vantle.Module.Scenes;

/// <summary>The first scene: one object carrying the selector, started once the host is ready.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject(ReceiverNames.StartSelector);
        var selector = root.AddComponent<firstSelector>();
        root.AddComponent<HostReadyTrigger>().selector = selector;
    }
}
