/*
 * Posts TextureToFile to two scene objects by name, as a host would, with a path as the argument.
 * The runtime must log that the message has no receiver, and the file at that path must keep its
 * text.
 */
using Vantle.Engine;
using Vantle.Module.Common;

namespace Vantle.Module.Tests.Robustness;

/// <summary>Methods that write files where they are told are no host messages.</summary>
public sealed class UnreachableWriteTests : IDisposable
{
    private readonly FuzzScenes _scenes = new();

    public void Dispose() => _scenes.Dispose();

    [Theory]
    [InlineData(SceneNames.SpatialMap, "CreateViewController")]
    [InlineData(SceneNames.ModelPreview, "PreviewScript")]
    public void A_host_cannot_have_the_cover_or_snapshot_written_to_a_path_it_names(string scene, string receiver)
    {
        _scenes.Ready(new HostMessage(scene, receiver, "TextureToFile", ""), fresh: true);
        if (scene == SceneNames.SpatialMap)
        {
            _scenes.Runtime.Messages.Post("ViewManager", "nomapcreate", "");
            _scenes.Step(5);
        }
        var target = Path.Combine(_scenes.Data, "outside.txt");
        // The file exists beforehand with known text, so a write would show as changed content
        // when it is read back at the end.
        File.WriteAllText(target, "keep");
        using var log = Log.Capture();
        _scenes.Runtime.Messages.Post(receiver, "TextureToFile", target);
        _scenes.Step();
        Assert.Contains(log.Errors, e => e.Contains("has no receiver"));
        Assert.Equal("keep", File.ReadAllText(target));
    }
}
