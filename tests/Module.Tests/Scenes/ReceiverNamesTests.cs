using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Scenes;
using Vantle.Module.Tests.Robustness;

namespace Vantle.Module.Tests.Scenes;

/// <summary>The receiver table names objects that the scenes really build, so a host that addresses them by it reaches them.</summary>
public sealed class ReceiverNamesTests
{
    [Theory]
    [InlineData(SceneNames.Start)]
    [InlineData(SceneNames.SpatialMap)]
    [InlineData(SceneNames.MapViewer)]
    [InlineData(SceneNames.ModelPreview)]
    [InlineData(SceneNames.Viewer)]
    public void Every_receiver_of_a_scene_is_an_object_of_that_scene(string scene)
    {
        using var scenes = new FuzzScenes();
        scenes.Runtime.Scenes.LoadNow(scene);
        // The start scene hands over to the next scene in its first frame, so its receiver is looked for before that frame.
        if (scene != SceneNames.Start)
            for (int i = 0; i < 10 && ReceiverNames.In(scene).Any(name => SceneObject.Find(name) is null); i++) scenes.Step();

        Assert.NotEmpty(ReceiverNames.In(scene));
        Assert.All(ReceiverNames.In(scene), name => Assert.NotNull(SceneObject.Find(name)));
    }
}
