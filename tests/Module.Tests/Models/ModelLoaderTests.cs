/*
 * Loads packaged sample models through ModelLoader, on a rig with the real importer and a
 * recording host, and checks clip reporting, playback, fitting, copying, activation and failure.
 * The test framework builds a new instance for each test case, so each gets its own rig, runtime
 * and data directory. Most tests start from Loaded, which returns only after an error-free load,
 * then call the loader directly or post a message to its object by name. A posted message needs a
 * following Step before its effect can be asserted.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Models;

namespace Vantle.Module.Tests.Models;

public sealed class ModelLoaderTests : IDisposable
{
    private readonly ModelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The query is lazy, so each read sees the host calls recorded up to that moment. The filter
    /// needs the method name exactly as the loader sends it, odd spelling included.
    /// </summary>
    private IEnumerable<string> Clips => _rig.Host.Calls.Where(c => c.Method == "remeberanimation").Select(c => c.Args[0].AsString!);

    private ModelLoader Loaded(string sample, bool playOnLoad = false)
    {
        var loader = _rig.Model(ModelRig.Sample(sample));
        // The option is set before Load so that it already holds when the clips arrive.
        loader.PlayAnimationOnLoad = playOnLoad;
        _rig.Await(loader.Load());
        // Await is also satisfied by a faulted task, so this check is what stops a test from going
        // on with a failed load.
        Assert.Null(loader.LastError);
        return loader;
    }

    [Fact]
    public void The_clip_names_go_to_the_host_one_call_each_in_order()
    {
        var loader = Loaded("windmill.glb");
        // "model" is the name the rig gives a loader's object by default.
        _rig.Runtime.Messages.Post("model", "getAnimation", "");
        _rig.Runtime.Step();
        Assert.Equal(new[] { "Spin", "Sway", "Idle" }, Clips);
    }

    [Fact]
    public void A_model_without_clips_and_a_released_importer_tell_the_host_nothing()
    {
        var chair = Loaded("chair.glb");
        chair.getAnimation("");
        var windmill = Loaded("windmill.glb", playOnLoad: true);
        windmill.destroyIt();
        Assert.Null(windmill.sceImporter);
        windmill.getAnimation("");
        // Play-on-load has already started a clip, so it is stopped first; otherwise IsPlaying at
        // the end could not show that getAnimationplay started nothing after destroyIt.
        windmill.LoadedScene!.GetComponent<Animation>()!.Stop();
        windmill.getAnimationplay();
        Assert.Empty(Clips);
        Assert.False(windmill.LoadedScene.GetComponent<Animation>()!.IsPlaying);
        Assert.True(windmill.LoadedScene.IsAlive);
    }

    [Theory]
    [InlineData(true, "Spin")]
    [InlineData(false, null)]
    public void Loaded_clips_play_by_the_play_on_load_option(bool playOnLoad, string? playing)
    {
        var loader = Loaded("windmill.glb", playOnLoad);
        var animation = loader.sceImporter!.LastLoadedScene!.GetComponent<Animation>()!;
        // With the option on, the first clip, "Spin", is enabled; with it off no state is enabled,
        // so FirstOrDefault gives null and the expected name is null.
        Assert.Equal(playing, animation.FirstOrDefault(s => s.Enabled)?.Name);
        animation.Stop();
        // getAnimationplay obeys the same option: after Stop it starts "Spin" again when true and
        // leaves everything stopped when false.
        loader.getAnimationplay();
        Assert.Equal(playing, animation.FirstOrDefault(s => s.Enabled)?.Name);
    }

    [Fact]
    public void A_clip_plays_by_name_and_an_unknown_name_or_a_model_without_clips_plays_nothing()
    {
        var loader = Loaded("windmill.glb", playOnLoad: true);
        var animation = loader.sceImporter!.LastLoadedScene!.GetComponent<Animation>()!;
        _rig.Runtime.Messages.Post("model", "playAnimation", "Idle");
        _rig.Runtime.Step();
        // Comparing the whole enabled set proves that "Idle" replaced the "Spin" started on load,
        // rather than joining it.
        Assert.Equal(new[] { "Idle" }, animation.Where(s => s.Enabled).Select(s => s.Name));
        _rig.Runtime.Messages.Post("model", "playAnimation", "Dance");
        _rig.Runtime.Step();
        Assert.Equal(new[] { "Idle" }, animation.Where(s => s.Enabled).Select(s => s.Name));

        // Both loaders are created as "model", so the chair is renamed to be reachable by its own
        // name. Nothing is asserted afterwards: the test passes if the frames run without
        // throwing.
        Loaded("chair.glb").Name = "chair";
        _rig.Runtime.Messages.Post("chair", "playAnimation", "Spin");
        _rig.Runtime.RunFrames(2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loader_fits_the_model_to_a_unit_while_its_scale_control_is_on(bool control)
    {
        var loader = _rig.Model(ModelRig.Sample("chair.glb"));
        loader.chontrollscale = control;
        // The object is inactive for the whole load, so fitting must also work for a model that
        // arrives while hidden.
        loader.SceneObject.SetActive(false);
        _rig.Await(loader.Load());
        loader.SceneObject.SetActive(true);
        // Joins the bounds of all renderers into one box, whose longest side is the size to
        // compare.
        var bounds = loader.GetComponentsInChildren<MeshRenderer>().Select(r => r.Bounds)
            .Aggregate((a, b) => { a.Encapsulate(b); return a; });
        float largest = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        if (control) Assert.Equal(ModelLoader.FittedSize, largest, 3);
        else Assert.Equal(Vector3.One, loader.LoadedScene!.Transform.LocalScale);
    }

    [Fact]
    public void A_copy_of_a_loaded_model_plays_its_own_clips()
    {
        var original = Loaded("windmill.glb");
        var copy = EngineObject.Instantiate(original.SceneObject).GetComponent<ModelLoader>()!;
        // The new name directs the message to the copy alone, and the original must then stay
        // still.
        copy.Name = "copy";
        _rig.Runtime.Step();
        _rig.Runtime.Messages.Post("copy", "playAnimation", "Sway");
        _rig.Runtime.Step();
        Assert.NotSame(original.LoadedScene, copy.LoadedScene);
        Assert.True(copy.LoadedScene!.GetComponent<Animation>()!.IsPlayingClip("Sway"));
        Assert.False(original.LoadedScene!.GetComponent<Animation>()!.IsPlaying);
    }

    [Fact]
    public void A_tree_hidden_while_its_object_was_inactive_shows_again_when_the_object_is_activated()
    {
        var loader = _rig.Model(ModelRig.Sample("chair.glb"));
        loader.SceneObject.SetActive(false);
        _rig.Await(loader.Load());
        var tree = loader.sceImporter!.LastLoadedScene!;
        tree.SetActive(false);
        loader.SceneObject.SetActive(true);
        // ActiveInHierarchy needs the tree's own flag as well as its parent's, so activating the
        // parent alone would not satisfy this. The child count then rules out a second attached
        // tree.
        Assert.True(tree.ActiveInHierarchy);
        Assert.Equal(1, loader.Transform.ChildCount);
    }

    [Fact]
    public void A_failed_load_faults_its_task_and_names_the_reason()
    {
        var loader = _rig.Model(Path.Combine(_rig.Data, "gone.glb"));
        var load = loader.Load();
        // A second Load during the first returns the same task instead of starting another read.
        Assert.Same(load, loader.Load());
        _rig.Await(load);
        Assert.True(load.IsFaulted);
        Assert.Contains("could not be read", loader.LastError);
        Assert.Equal(0, loader.Transform.ChildCount);
    }
}
