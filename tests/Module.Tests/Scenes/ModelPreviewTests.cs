/*
 * Exercises the model preview scene through the messages a host would post to its PreviewScript
 * object: loading a model, opening a scene and taking a snapshot. Send posts a message and runs
 * one frame to deliver it; the tests then wait for the loader or run further frames before they
 * look at the scene, the written picture and the host calls. Model files are copies of one sample
 * in the rig's data folder, and disposing the rig ends each run.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Browsing;
using Vantle.Module.Common;
using Vantle.Module.Models;
using Vantle.Module.Platform.Models;
using Vantle.Module.Tests.Models;

namespace Vantle.Module.Tests.Scenes;

public sealed class ModelPreviewTests : IDisposable
{
    private readonly ModelRig _rig = new(SceneNames.ModelPreview);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The object is looked up by name on each access, so a test that replaces the scene must keep
    /// its own reference to the old script.
    /// </summary>
    private PreviewScript Preview => SceneObject.Find(nameof(PreviewScript))!.GetComponent<PreviewScript>()!;

    private void Send(string method, string arg)
    {
        _rig.Runtime.Messages.Post(nameof(PreviewScript), method, arg);
        _rig.Runtime.Step();
    }

    /// <summary>The windmill sample under another name in the data folder.</summary>
    private string Copy(string name)
    {
        var path = Path.Combine(_rig.Data, name);
        File.Copy(ModelRig.Sample("windmill.glb"), path);
        return path;
    }

    /// <summary>
    /// The bytes are the same binary glTF in each case and only the name differs, so a load that
    /// went by the ending would fail for some of them.
    /// </summary>
    [Theory]
    [InlineData("windmill.glb")]
    [InlineData("Windmill.GLB")]
    [InlineData("windmill.gltf")]
    [InlineData("windmill")]
    public void A_model_stands_a_unit_in_front_of_the_camera_facing_it_in_the_gesture_controllers_hands_sized_by_its_bounds(string file)
    {
        Send("loadglb", Copy(file));
        var model = Preview.aglb!;
        var loader = model.GetComponent<ModelLoader>()!;
        // The file lies in the data folder, hence not a packaged asset, and the Box setting is
        // what gives the loaded parts the box colliders checked further down.
        Assert.Equal((false, false, ModelColliders.Box), (loader.FromPackagedAssets, loader.Multithreaded, loader.Colliders));
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), model.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, model.Transform.Forward) < 1e-4f);
        Assert.Same(model.Transform, Preview.touchControl!.controlTarget);

        // Whatever the location's ending, the model is loaded and its largest side shown 0.3 units long.
        var loaded = _rig.Loaded(loader);
        _rig.Runtime.Step();
        var renderers = loaded.GetComponentsInChildren<MeshRenderer>();
        // The union starts from a real renderer's box, so the origin is not drawn into it. With a
        // scale of 0.3 the largest side may lie between 0.285 and 0.315.
        var world = renderers[0].Bounds;
        foreach (var r in renderers) world.Encapsulate(r.Bounds);
        // The windmill's sails have turned a little since it was measured.
        Assert.InRange(MathF.Max(world.Size.X, MathF.Max(world.Size.Y, world.Size.Z)), PreviewScript.ModelScale * 0.95f, PreviewScript.ModelScale * 1.05f);
        Assert.Equal(1, model.Transform.ChildCount);
        Assert.True(loaded.ActiveInHierarchy);
        Assert.NotEmpty(loaded.GetComponentsInChildren<BoxCollider>());
        Assert.True(loaded.GetComponent<Animation>()!.IsPlaying);
    }

    [Fact]
    public void A_second_model_replaces_the_first_and_the_first_load_changes_nothing()
    {
        // The first load is deliberately not waited for, so the second request arrives without any
        // check that the first has finished. Only the second is awaited, and a single loader may
        // remain.
        Send("loadglb", Copy("first.glb"));
        var first = Preview.aglb!;
        Send("loadglb", Copy("second.glb"));
        var second = Preview.aglb!;
        _rig.Loaded(second.GetComponent<ModelLoader>()!);
        Assert.False(first.IsAlive);
        Assert.NotSame(first, second);
        Assert.Same(second.Transform, Preview.touchControl!.controlTarget);
        Assert.Single(SceneObject.FindObjectsOfType<ModelLoader>());
    }

    [Fact]
    public void Opening_the_scene_that_is_open_does_nothing_and_another_scene_replaces_it()
    {
        // This reference tells a reload from no reload: the script survives a request for its own
        // scene and dies when another scene takes over.
        var preview = Preview;
        Send("OpenScene", SceneNames.ModelPreview);
        _rig.Runtime.Step();
        Assert.True(preview.IsAlive);
        Send("OpenScene", SceneNames.Viewer);
        _rig.Runtime.Step();
        Assert.Equal(SceneNames.Viewer, _rig.Runtime.Scenes.ActiveSceneName);
        Assert.False(preview.IsAlive);
    }

    [Fact]
    public void A_snapshot_is_written_as_a_picture_named_after_the_controller_and_its_path_goes_to_the_host()
    {
        Send("Snapshot", "");
        _rig.Runtime.RunFrames(2);
        // The path is joined with a forward slash because the string sent to the host is compared
        // character for character.
        var path = _rig.Data + "/PreviewScriptpreview.jpg";
        var call = Assert.Single(_rig.Host.Calls);
        Assert.Equal(("setImage", path), (call.Method, call.Args[0].AsString));
        var bytes = File.ReadAllBytes(path);
        // The PNG signature shows the real format behind the .jpg name, and decoding the bytes
        // then proves that the picture covers the whole screen.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        var picture = Texture2D.Decode(bytes)!;
        Assert.Equal((Screen.Width, Screen.Height), (picture.Width, picture.Height));

        // A new snapshot must destroy the one before it, so the old texture is kept in hand to see
        // it die.
        var first = Preview.capturedImage!;
        Send("Snapshot", "");
        _rig.Runtime.RunFrames(2);
        Assert.False(first.IsAlive);
        var last = Preview.capturedImage!;
        Assert.True(last.IsAlive);

        // Leaving the scene releases the last snapshot too.
        _rig.Runtime.Scenes.LoadNow(SceneNames.Start);
        _rig.Runtime.Step();
        Assert.False(last.IsAlive);
    }

    [Fact]
    public void A_snapshot_that_cannot_be_written_is_not_sent_to_the_host()
    {
        // A folder already standing at the picture's path makes the file write fail, which must
        // leave the host without a setImage call.
        Directory.CreateDirectory(_rig.Data + "/PreviewScriptpreview.jpg");
        Send("Snapshot", "");
        _rig.Runtime.RunFrames(2);
        Assert.Empty(_rig.Host.Calls);
    }
}
