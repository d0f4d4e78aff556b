/*
 * Checks that the start scene asks the host once which working scene to open, waits while the host
 * is not ready and stays put when the call fails. The constructor loads the scene but runs no
 * frame, so a test can still set the host's answer or readiness before the selector first acts.
 */
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Scenes;

namespace Vantle.Module.Tests;

public class StartSelectorTests
{
    private readonly RecordingHost _host = new();
    private readonly Runtime _runtime = new(new RuntimeOptions { PersistentDataPath = Path.GetTempPath() });

    public StartSelectorTests()
    {
        ModuleScenes.Register(new ModuleServices(_host));
        _runtime.Scenes.LoadNow(SceneNames.Start);
    }

    [Theory]
    [InlineData(true, SceneNames.SpatialMap)]
    [InlineData(false, SceneNames.Viewer)]
    public void The_host_chooses_the_working_scene(bool arLoad, string scene)
    {
        _host.Answer("getArLoad", arLoad);
        _runtime.RunFrames(2);
        Assert.Equal(scene, _runtime.Scenes.ActiveSceneName);
        Assert.Equal("getArLoad(\"\") -> bool", _host.Signatures.First());
    }

    [Fact]
    public void The_selector_waits_for_the_host_and_asks_once()
    {
        _host.IsReady = false;
        _host.Answer("getArLoad", true);
        _runtime.RunFrames(3);
        Assert.Empty(_host.Calls);
        _host.IsReady = true;
        _runtime.RunFrames(3);
        Assert.Single(_host.Calls);
        Assert.Equal(SceneNames.SpatialMap, _runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_failed_call_leaves_the_module_in_the_start_scene()
    {
        _host.Answer("getArLoad", HostReply.Failed("no such method"));
        using var log = Log.Capture();
        _runtime.RunFrames(3);
        Assert.Equal(SceneNames.Start, _runtime.Scenes.ActiveSceneName);
        // Three frames with one call show that a failure is not tried again in the next frame.
        Assert.Single(_host.Calls);
        Assert.Contains(log.Errors, e => e.Contains("getArLoad") && e.Contains("no such method"));
    }

    [Fact]
    public void The_host_can_open_a_scene_through_the_selector()
    {
        // Keeps the selector from asking, so the change of scene can only come from the posted
        // message.
        _host.IsReady = false;
        _runtime.Messages.Post("firstSelector", "OpenScene", SceneNames.Viewer);
        _runtime.Step();
        Assert.Equal(SceneNames.Viewer, _runtime.Scenes.ActiveSceneName);
    }
}
