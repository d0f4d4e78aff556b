using System.Reflection;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;

namespace Vantle.DevHost.Tests;

public class DevHostTests
{
    private readonly Runtime _runtime = new(new RuntimeOptions { PersistentDataPath = Directory.CreateTempSubdirectory("vantle-devhost-").FullName });
    private readonly DevHost _host;
    private readonly List<HostCall> _calls = new();

    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();

        public void refreshPreviewView(string arg) => Got.Add("refreshPreviewView " + arg);

        public void setItemId(string arg) => Got.Add("setItemId " + arg);

        public void setProps(string arg) => Got.Add("setProps " + arg);
    }

    public DevHostTests()
    {
        _host = new DevHost(_runtime.Messages);
        _host.Called += (call, _) => _calls.Add(call);
        ModuleScenes.Register(new ModuleServices(_host));
    }

    [Fact]
    public void Every_host_method_the_module_calls_is_answered()
    {
        _runtime.Scenes.LoadNow(SceneNames.SpatialMap);
        foreach (var method in typeof(HostMethods).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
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
        Assert.Equal(54, _calls.Select(c => c.Method).Distinct().Count());
    }

    [Fact]
    public void The_module_starts_in_the_start_scene_and_goes_where_the_host_says()
    {
        _host.Settings = _host.Settings with { ArLoad = false };
        _runtime.Scenes.LoadNow(SceneNames.Start);
        _runtime.RunFrames(2);
        Assert.Equal(SceneNames.Viewer, _runtime.Scenes.ActiveSceneName);
        Assert.Equal("getArLoad", Assert.Single(_calls).Method);
    }

    [Fact]
    public void Requests_answered_by_messages_reach_the_scene_controller()
    {
        _runtime.Scenes.LoadNow(SceneNames.SpatialMap);
        var receiver = new SceneObject("ViewManager").AddComponent<Receiver>();
        Assert.True(MapMetaManager.Save(new MapMeta("m1", "客厅", new List<PropInfo>())));

        HostMethods.getARMap();
        HostMethods.saveARMapItems("m1", "客厅", "s1", FieldJson.Write(new PropInfo()));
        HostMethods.getARMapItems("unknown", true);
        _runtime.Step();

        Assert.Equal(3, receiver.Got.Count);
        var maps = FieldJson.Read<ViewManager.SpatialMapInfoArray>(receiver.Got[0]["refreshPreviewView ".Length..]);
        Assert.Equal("客厅", Assert.Single(maps.maps).Map.Name);
        var item = FieldJson.Read<IU>(receiver.Got[1]["setItemId ".Length..]);
        Assert.Equal(("dev-item-1", "dev-user"), (item.itemId, item.userId));
        Assert.Equal("unknown", FieldJson.Read<ViewManager.Matastaty>(receiver.Got[2]["setProps ".Length..]).maps.Map.ID);
    }

    [Fact]
    public void The_development_host_has_no_scene_activity() => Assert.Null(HostMethods.getHAActive());
}
