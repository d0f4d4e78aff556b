/*
 * Plays whole touch gestures against the simulated spatial-map scene to check how a palette cell
 * becomes a prop in a hosted map. HostAMapAndLocalizeInIt first brings the scene through scanning,
 * saving and localizing by way of its own buttons, since a prop needs a localized map to land on.
 * OverTheMap then finds a screen point that hits the map, and a scripted drag carries a cell there
 * or on to a button. The outcome is read from the Dragger's event and selection, the map's props,
 * the host calls and the stored map data.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Platform.Host.Automation;

namespace Vantle.Module.Tests.Scenes;

/// <summary>A scripted run of the spatial-map scene: scan and host a map, localize in it, and drag a palette cell onto its points.</summary>
public sealed class PaletteDragTests : IDisposable
{
    private readonly SpatialMapRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The transform must belong to a UI element, as the cast throws for any other.
    /// </summary>
    private static Vector2 Centre(Transform t) => ((RectTransform)t).ScreenRect.Center;

    private void HostAMapAndLocalizeInIt()
    {
        // Each stage waits for the one before: the popup must be at full size before its button is
        // tapped, and the map saved before the scene leaves for the map list. A stage that does
        // not arrive in time fails with its own message.
        _rig.Step(3);
        _rig.OpenCreateView();
        _rig.Scan();
        var view = _rig.CreateView;
        _rig.Tap(view.SaveButton!);
        Assert.True(_rig.RunUntil(() => view.UploadPopup!.Transform.LocalScale == Vector3.One, 3), "the upload popup did not open");
        _rig.Tap(view.UploadOKButton!);
        Assert.True(_rig.RunUntil(() => _rig.Manager.mapSession is { Saved: true }, 10), "the map was not hosted");
        _rig.Tap(SceneObject.Find("MyMapsButton")!.GetComponent<Button>()!);
        Assert.True(_rig.RunUntil(() => _rig.Manager.mapSession is { Maps.Count: 1 } s && s.MapWorker!.LocalizedMap is not null, 10),
            "the device did not localize in the hosted map");
    }

    /// <summary>A point of the screen over the map's points, away from the controls.</summary>
    private Vector2 OverTheMap()
    {
        var session = _rig.Manager.mapSession!;
        // The hit test takes fractions of the screen, so the search walks a grid in steps of 0.05
        // and turns the first hit into pixels: 0.5 on a screen 1000 wide gives 500.
        for (float y = 0.6f; y > 0.25f; y -= 0.05f)
            for (float x = 0.3f; x <= 0.7f; x += 0.05f)
                if (session.HitTestOne(x, y) is not null)
                    return new Vector2(x * _rig.Runtime.Screen.Width, y * _rig.Runtime.Screen.Height);
        throw new InvalidOperationException("no point of the screen shows the map");
    }

    [Fact]
    public void A_palette_cell_dragged_onto_the_localized_map_becomes_the_selected_new_prop()
    {
        _rig.Host.Answer("hasOperationAuthority", true);
        HostAMapAndLocalizeInIt();

        var dragger = SceneObject.FindObjectOfType<Dragger>()!;
        var created = new List<SceneObject>();
        dragger.CreateObject += created.Add;
        var grid = SceneObject.FindObjectOfType<PropGridController>()!;
        // The first cell carries an empty story id, so the drag uses the cell at index 1, whose id
        // 1183860 is expected in every record below.
        Assert.Equal(new[] { "", "1183860", "1183861", "1183863", "1183864" }, grid.Cells.Select(c => c.Templet!.storyId));
        var cell = grid.Cells[1];
        var target = OverTheMap();
        _rig.Driver.Play(GestureScript.Drag(Centre(cell.Transform), target, frames: 20));

        var prop = Assert.Single(created);
        Assert.Equal("1183860", prop.Name);
        Assert.Equal("1183860", prop.GetComponent<MoreTag>()!.storyId);
        Assert.Same(prop, dragger.getSelect);
        Assert.True(prop.ActiveInHierarchy);
        // The prop rests on the hit point rather than being centred in it: its middle lies half
        // its height above, so a scale of 0.2 puts it 0.1 higher.
        var hit = _rig.Manager.mapSession!.HitTestOne(target.X / _rig.Runtime.Screen.Width, target.Y / _rig.Runtime.Screen.Height)!.Value;
        Assert.True(Vector3.Distance(hit + Vector3.UnitY * prop.Transform.LocalScale.Y / 2, prop.Transform.Position) < 0.05f);

        // the edit view makes it a placement in the map in view and asks the host to store it, before the owner check
        var map = _rig.Manager.mapSession!.lookatMap!;
        Assert.Same(map.Controller!.Transform, prop.Transform.Parent);
        Assert.Equal(new[] { prop }, map.Props);
        // Single also fails if the host were asked to store the prop twice. The arguments are map
        // id, map name, story id and the prop's record as JSON.
        var saved = _rig.Host.Calls.Single(c => c.Method == "saveARMapItems");
        var record = FieldJson.Read<PropInfo>(saved.Args[3].AsString);
        Assert.Equal(new HostValue[] { map.Meta.Map.ID, map.Meta.Map.Name, "1183860" }, saved.Args.Take(3));
        // The record holds the pose relative to the map, not to the world, and its rotation lists
        // w last.
        Assert.Equal(("1183860", prop.Transform.LocalPosition.X, prop.Transform.LocalRotation.W), (record.Name, record.Position[0], record.Rotation[3]));
        // The placement must also reach the locally stored map data, not just the host.
        Assert.Equal("1183860", Assert.Single(MapMetaManager.LoadAll().Single(m => m.Map.ID == map.Meta.Map.ID).Props).Name);
        var tag = prop.GetComponent<MoreTag>()!;
        Assert.Equal((map.Meta.Map.ID, map.Meta.Map.User.UserId), (tag.MapId, tag.MapUserId));
        int saveAt = _rig.Host.Calls.IndexOf(saved);
        Assert.True(saveAt < _rig.Host.Calls.FindIndex(c => c.Method == "hasOperationAuthority"));

        // the model loads into the new prop, and a tap on any of its parts selects the prop again
        Assert.True(_rig.RunUntil(() => prop.GetComponentsInChildren<BoxCollider>().Count > 0, 5), "the model did not load");
        // Ending the edit drops the selection, so the check after the tap cannot pass on the old
        // one.
        dragger.StopEdit();
        var box = prop.GetComponentsInChildren<BoxCollider>()[0];
        // The collider's centre goes from its own space to the world and then to the screen, where
        // only x and y matter for a touch.
        var screen = Camera.Main!.WorldToScreenPoint(box.Transform.TransformPoint(box.Center));
        _rig.Driver.Play(GestureScript.Tap(new Vector2(screen.X, screen.Y)));
        Assert.Same(prop, dragger.getSelect);
    }

    [Fact]
    public void A_candidate_let_go_over_a_control_places_nothing_and_the_caption_says_why()
    {
        HostAMapAndLocalizeInIt();
        var dragger = SceneObject.FindObjectOfType<Dragger>()!;
        var created = new List<SceneObject>();
        dragger.CreateObject += created.Add;
        var cell = SceneObject.FindObjectOfType<PropGridController>()!.Cells[1];
        var newMap = SceneObject.Find("NewMapButton")!.Transform;
        // Earlier captions are cleared so that the one read below can only come from the drop.
        _rig.Sim.Messages.ClearAll();

        // over the map's points first, so the candidate shows, then onto the button
        _rig.Driver.Play(Through(Centre(cell.Transform), OverTheMap(), Centre(newMap)));

        Assert.Empty(created);
        Assert.Null(dragger.getSelect);
        Assert.Empty(_rig.Manager.mapSession!.lookatMap!.Props);
        _rig.Step();
        Assert.Null(SceneObject.Find("1183860"));
        Assert.Equal(_rig.T("DroppedOnControl"), _rig.Sim.Messages.Current);
        // A drop on a control is explained by the caption alone, and the host gets no warning call
        // for it.
        Assert.DoesNotContain(_rig.Host.Calls, c => c.Method == "Notmapwarning");
    }

    /// <summary>One finger pressed at the first point and moved through the others in turn, lifting at the last.</summary>
    private static IEnumerable<List<Touch>> Through(params Vector2[] points)
    {
        const int movesPerLeg = 10;
        var last = points[0];
        yield return [new Touch(0, last, Vector2.Zero, TouchPhase.Began)];
        for (int leg = 1; leg < points.Length; leg++)
            for (int i = 1; i <= movesPerLeg; i++)
            {
                // The cast keeps the division from being done in integers, which would give 0
                // until the last move. At i = 10 the fraction is 1, so every given point is met
                // exactly; three points make 1 + 20 + 1 = 22 frames.
                var now = Vector2.Lerp(points[leg - 1], points[leg], (float)i / movesPerLeg);
                yield return [new Touch(0, now, now - last, TouchPhase.Moved)];
                last = now;
            }
        // The finger lifts where it last was, with no movement of its own, so the final point
        // decides the drop.
        yield return [new Touch(0, last, Vector2.Zero, TouchPhase.Ended)];
    }
}
