/*
 * Runs the development host and the module's scenes in one process, on a runtime whose frames the
 * tests advance themselves. The constructor attaches the host to the runtime, records the calls it
 * receives in _calls, and registers the scenes with the host as their service. A test then loads a
 * scene, steps frames and looks at the active scene, the recorded calls or what a receiver got. A
 * message from the host arrives when a frame runs, so a test has to step before expecting it.
 */
using System.Reflection;
using Vantle.DevHost.Data;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevHost.Tests;

/// <summary>The host inside the module's process: its calls come through the module's bridge and its messages through the runtime's bus.</summary>
public sealed class DevHostTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions
    {
        PersistentDataPath = Directory.CreateTempSubdirectory("vantle-devhost-").FullName,
        CachePath = Directory.CreateTempSubdirectory("vantle-devhost-cache-").FullName,
    });
    private readonly DevHost _host;
    private readonly List<HostCall> _calls = new();

    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();

        /// <summary>
        /// The method's name is the message name the host sends, and the object carrying it must be
        /// named "ViewManager" to be found.
        /// </summary>
        public void setItemId(string arg) => Got.Add(arg);
    }

    public DevHostTests()
    {
        _host = new DevHost(_runtime);
        _host.Called += (call, _) => _calls.Add(call);
        ModuleScenes.Register(new ModuleServices(_host));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_host_method_the_module_calls_is_answered()
    {
        _runtime.Scenes.LoadNow(SceneNames.SpatialMap);
        foreach (var method in typeof(HostMethods).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // A parameter that is neither bool nor float gets "x". For one that cannot take a
            // string, Invoke throws an ArgumentException, which the catch below does not handle.
            var args = method.GetParameters().Select(p => p.ParameterType == typeof(bool) ? false : p.ParameterType == typeof(float) ? (object)0f : "x").ToArray();
            try
            {
                method.Invoke(null, args);
            }
            catch (TargetInvocationException e)
            {
                Assert.Fail($"{method.Name}: {e.InnerException?.Message}");
            }
        }
        // Distinct names are counted, so calls the scene makes while loading do not inflate the
        // number. Adding or removing a host method changes it.
        Assert.Equal(54, _calls.Select(c => c.Method).Distinct().Count());
    }

    [Fact]
    public void The_module_starts_in_the_start_scene_and_goes_where_the_host_says()
    {
        _host.Data.SetSwitch(HostSwitch.ArLoad, false);
        _runtime.Scenes.LoadNow(SceneNames.Start);
        _runtime.RunFrames(2);
        Assert.Equal(SceneNames.Viewer, _runtime.Scenes.ActiveSceneName);
        Assert.Equal("getArLoad", _calls[0].Method);
    }

    [Fact]
    public void Leaving_the_spatial_map_scene_sends_nothing_to_the_scene_that_is_closing()
    {
        using var device = new ArSimulation(new ArSimulationOptions());
        ModuleScenes.Register(new ModuleServices(_host, device));
        _runtime.Scenes.LoadNow(SceneNames.SpatialMap);
        _runtime.RunFrames(5);
        // Capture and clearing start after the scene has settled, so the checks cover the change
        // of scene alone.
        using var log = Log.Capture();
        _calls.Clear();
        _host.OpenScene(SceneNames.ModelPreview);
        _runtime.RunFrames(5);
        Assert.Equal(SceneNames.ModelPreview, _runtime.Scenes.ActiveSceneName);
        Assert.Contains(_calls, c => c.Method == "ifshowDelete"); // the edit view's selection is dropped as it closes
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_new_item_id_reaches_the_scene_controller_on_the_next_frame()
    {
        _runtime.Scenes.LoadNow(SceneNames.SpatialMap);
        var receiver = new SceneObject("ViewManager").AddComponent<Receiver>();
        HostMethods.saveARMapItems("m1", "客厅", "s1", FieldJson.Write(new PropInfo()));
        // The message is queued during the call and delivered by the next Step.
        Assert.Empty(receiver.Got);
        _runtime.Step();
        var item = FieldJson.Read<IU>(Assert.Single(receiver.Got));
        Assert.Equal(("item-1", "u-lin"), (item.itemId, item.userId));
    }

    [Fact]
    public void The_development_host_has_no_scene_activity_unless_the_panel_starts_it()
    {
        // Null means that no activity is there to answer, which differs from an answer of false.
        Assert.Null(HostMethods.getHAActive());
        _host.Data.SetSwitch(HostSwitch.SceneActivity, true);
        Assert.True(HostMethods.getHAActive());
    }
}
