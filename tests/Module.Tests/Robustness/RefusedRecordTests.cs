using Vantle.Engine;
using Vantle.Module.Models;
using Vantle.Module.Tests.Viewer;

namespace Vantle.Module.Tests.Robustness;

/// <summary>Records the viewer refuses leave it as it was: nothing placed, the count of its own content and the model under the fingers unchanged.</summary>
public sealed class RefusedRecordTests : IDisposable
{
    private readonly ViewerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, string> Refused() => new()
    {
        { "LoadGLB", ViewerRig.HostMedia("", "20", "4", "odd", storyId: "s-unknown") },
        { "LoadGLB", ViewerRig.HostMedia("", "30", "6", "odd", storyId: "1183860", depth: "deep") },
        { "LoadTransparentVideo", ViewerRig.HostMedia("http://127.0.0.1:9/clip.mp4", "29", "4", "odd", depth: "NaN?") },
        { "LoadTransparentVideo", ViewerRig.HostMedia("http://127.0.0.1:9/clip.mp4", "29", "4", "odd", thumbHeight: "tall", thumbWidth: "9") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_record_changes_nothing(string method, string record)
    {
        _rig.Runtime.Messages.Post("HelloARVideo", "LoadGLB", ViewerRig.HostMedia("", "30", "6", "held", storyId: "1183861"));
        _rig.Step(3);
        // The held model loads off the main thread; its objects must be in before they are counted.
        _rig.StepUntil(() => !_rig.Runtime.AllObjects.SelectMany(o => o.GetComponents<ModelLoader>()).Any(l => l.IsLoading));
        var viewer = _rig.Viewer;
        var held = viewer.operationGameObject;
        // The held model's tree arrives from a worker thread; the count is taken once it is in.
        _rig.StepUntil(() => held?.GetComponentInChildren<ModelLoader>() is not { } loader || (!loader.IsLoading && loader.sceImporter?.LastLoadedScene is not null));
        Assert.Equal("held", held?.Name);
        Assert.Same(held!.Transform, viewer.tc!.controlTarget);
        // The held model's parts arrive from a worker thread; counted before they are all there, they would look like a change.
        _rig.StepUntil(() => held.GetComponentsInChildren<Vantle.Module.Models.ModelLoader>(true).All(l => !l.IsLoading));
        _rig.Step();
        int count = viewer.transparentCount, objects = _rig.Runtime.AllObjects.Count();

        using var log = Log.Capture();
        _rig.Runtime.Messages.Post("HelloARVideo", method, record);
        _rig.Step(2);

        Assert.NotEmpty(log.Errors);
        Assert.Equal(count, viewer.transparentCount);
        Assert.Same(held, viewer.operationGameObject);
        Assert.Same(held.Transform, viewer.tc.controlTarget);
        Assert.Equal(objects, _rig.Runtime.AllObjects.Count());
    }
}
