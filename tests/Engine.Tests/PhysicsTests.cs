/*
 * Checks ray casts against box and mesh colliders, singly and through the Physics queries. The
 * early tests use small scenes whose distances can be worked out by hand. The last compares
 * Physics with a plain scan: Scan and SameAsScan ask every collider in turn, and the same rays
 * must give the same hits after objects move, change shape, are destroyed or are added. Cube,
 * AlongZ and Round are helpers for the hand-computed cases.
 */
using System.Numerics;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class PhysicsTests
{
    private static SceneObject Cube(string name, Vector3 position)
    {
        var cube = Primitives.Create(PrimitiveType.Cube, name);
        cube.Transform.Position = position;
        return cube;
    }

    /// <summary>
    /// Starts at z = -10, so the distance to a face is that face's z plus 10.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    [Fact]
    public void Ray_casts_report_hits_nearest_first_and_skip_inactive_and_disabled_colliders()
    {
        _ = new Runtime();
        // Created out of order on purpose: the sorted result can then come only from the
        // distances.
        Cube("far", new(0, 0, 8));
        Cube("near", new(0, 0, 2));
        Cube("middle", new(0, 0, 5));
        Cube("inactive", new(0, 0, 0)).SetActive(false);
        Cube("disabled", new(0, 0, 1)).GetComponent<BoxCollider>()!.Enabled = false;
        var parent = new SceneObject("parent");
        // Active itself but under an inactive parent, so it must be skipped too; at z = -1 it
        // would otherwise come before "near".
        Cube("under an inactive parent", new(0, 0, -1)).Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Cube("off the ray", new(3, 0, 3));

        var hits = Physics.RaycastAll(AlongZ);
        Assert.Equal(new[] { "near", "middle", "far" }, hits.Select(h => h.SceneObject.Name).ToArray());
        // Unit cubes put their front faces half a unit before their centres: 2 - 0.5 + 10 = 11.5,
        // and likewise 14.5 and 17.5.
        Assert.Equal(new[] { 11.5f, 14.5f, 17.5f }, hits.Select(h => MathF.Round(h.Distance, 3)).ToArray());
        Assert.All(hits, h => Assert.Equal(-Vector3.UnitZ, h.Normal));

        Assert.True(Physics.Raycast(AlongZ, out var first));
        Assert.Equal("near", first.SceneObject.Name);
        Assert.Equal(new Vector3(0, 0, 1.5f), first.Point);

        // A limit of 15 keeps the hit at 14.5 and drops the one at 17.5; a limit of 11 falls short
        // of the nearest at 11.5.
        Assert.Equal(new[] { "near", "middle" }, Physics.RaycastAll(AlongZ, 15f).Select(h => h.SceneObject.Name).ToArray());
        Assert.False(Physics.Raycast(AlongZ, 11f));
        Assert.Empty(Physics.RaycastAll(new Ray(new Vector3(0, 0, -10), -Vector3.UnitZ)));
    }

    [Fact]
    public void Box_colliders_turn_and_scale_with_their_object()
    {
        _ = new Runtime();
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 1);
        box.Center = new Vector3(0.5f, 0, 0);
        box.Transform.Position = new Vector3(0, 0, 10);
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        box.Transform.LocalScale = new Vector3(1, 1, 3);

        // Yawed 90°: local x (length 2, centre offset 0.5) runs along world -z; local z (3 after scale) along world x.
        var bounds = box.Bounds;
        // The centre offset of 0.5 moves the box from z = 10 to 9.5. The sizes swap with the turn:
        // scaled depth 3 becomes width, length 2 becomes depth.
        Assert.Equal(new Vector3(0, 0, 9.5f), Round(bounds.Center));
        Assert.Equal(new Vector3(3, 1, 2), Round(bounds.Size));

        Assert.True(box.Raycast(AlongZ, out var hit));
        // The box spans z from 8.5 to 10.5, so a ray from -10 meets it after 18.5.
        Assert.Equal(18.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, Round(hit.Normal));

        var fromSide = new Ray(new Vector3(-10, 0, 9.5f), Vector3.UnitX);
        Assert.True(box.Raycast(fromSide, out hit));
        // In x it spans -1.5 to 1.5, so a ray from -10 meets it after 8.5.
        Assert.Equal(8.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitX, Round(hit.Normal));

        Assert.False(box.Raycast(new Ray(new Vector3(0, 0, 9.5f), Vector3.UnitZ), out _), "a ray from inside does not hit its box");
    }

    [Fact]
    public void Colliders_added_to_a_mesh_take_its_shape_and_mesh_colliders_are_hit_from_both_sides()
    {
        _ = new Runtime();
        var obj = new SceneObject("quad");
        var mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        // The colliders take their shape when added, so the mesh has to be on the filter before
        // this line.
        var box = obj.AddComponent<BoxCollider>();
        Assert.Equal(new Vector3(1, 1, 0), box.Size);
        var meshCollider = obj.AddComponent<MeshCollider>();
        Assert.Same(mesh, meshCollider.SharedMesh);
        // With the box off, the hits below can come only from the mesh collider.
        box.Enabled = false;
        obj.Transform.Position = new Vector3(0, 0, 4);
        obj.Transform.LocalScale = new Vector3(4, 4, 1);

        // Scaled by 4, the quad reaches from -2 to 2 in x and y: 1.5 is inside and 2.5 outside. It
        // stands at z = 4, which is 4 from z = 0 and 5 from z = 9.
        Assert.True(Physics.Raycast(new Ray(new Vector3(1.5f, 1.5f, 0), Vector3.UnitZ), out var front));
        Assert.Equal(4f, front.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, Round(front.Normal));
        // From behind, the normal is turned towards the ray's origin, so it is +z here and -z from
        // the front.
        Assert.True(Physics.Raycast(new Ray(new Vector3(1.5f, 1.5f, 9), -Vector3.UnitZ), out var back));
        Assert.Equal(5f, back.Distance, 3);
        Assert.Equal(Vector3.UnitZ, Round(back.Normal));
        Assert.False(Physics.Raycast(new Ray(new Vector3(2.5f, 0, 0), Vector3.UnitZ)), "outside the scaled quad");
    }

    [Fact]
    public void A_ray_from_the_main_camera_through_a_touch_hits_what_is_drawn_there()
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.EulerAngles = new Vector3(0, 30, 0);
        var target = Primitives.Create(PrimitiveType.Sphere, "target");
        // Puts the sphere under a chosen pixel of a turned camera; going back to the screen and
        // out along a ray must then find it again.
        target.Transform.Position = Camera.Main!.ScreenToWorldPoint(new Vector3(100, 1000, 6));

        var touch = Camera.Main.WorldToScreenPoint(target.Transform.Position);
        Assert.True(Physics.Raycast(Camera.Main.ScreenPointToRay(touch), out var hit));
        Assert.Equal("target", hit.SceneObject.Name);
        // The sphere's radius is 0.5, so a hit on its surface lies about that far from the centre.
        Assert.InRange(Vector3.Distance(hit.Point, target.Transform.Position), 0.45f, 0.5f);
    }

    /// <summary>
    /// Rounding takes out float noise from rotations, and adding 0f turns a negative zero into a
    /// positive one.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);

    /// <summary>What testing every collider in creation order finds: the nearest hit, the first created among equally near ones.</summary>
    private static RaycastHit? Scan(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        RaycastHit? best = null;
        // The strict comparison keeps the earlier collider when two are equally near, which is the
        // tie rule Physics has to match.
        foreach (var c in SceneObject.FindObjectsOfType<Collider>())
            if (c.Enabled && c.Raycast(ray, out var h, maxDistance) && (best is null || h.Distance < best.Value.Distance)) best = h;
        return best;
    }

    /// <summary>
    /// Compares distance and normal exactly, without tolerance, so the index has to end in the same
    /// arithmetic as a direct test of the collider.
    /// </summary>
    private static void SameAsScan(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var expected = Scan(ray, maxDistance);
        bool hit = Physics.Raycast(ray, out var actual, maxDistance);
        Assert.Equal(expected.HasValue, hit);
        if (expected is { } e)
        {
            Assert.Same(e.Collider, actual.Collider);
            Assert.Equal(e.Distance, actual.Distance);
            Assert.Equal(e.Normal, actual.Normal);
        }
        var all = Physics.RaycastAll(ray, maxDistance);
        // OrderBy is stable, so equally distant hits stay in creation order and RaycastAll must
        // return ties in that order as well.
        var scanned = SceneObject.FindObjectsOfType<Collider>()
            .Select(c => c.Enabled && c.Raycast(ray, out var h, maxDistance) ? h : (RaycastHit?)null)
            .OfType<RaycastHit>().OrderBy(h => h.Distance).ToArray();
        Assert.Equal(scanned.Select(h => h.Collider), all.Select(h => h.Collider));
    }

    [Fact]
    public void The_index_finds_what_a_scan_of_every_collider_finds_as_things_move_change_come_and_go()
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        // The fixed seed repeats the same scene and rays within a runtime version, so a failure
        // can be reproduced.
        var random = new Random(3);
        var things = new List<SceneObject>();
        var group = new SceneObject("group");
        for (int i = 0; i < 300; i++)
        {
            var thing = Primitives.Create(i % 3 == 0 ? PrimitiveType.Cube : PrimitiveType.Quad, $"thing {i}");
            thing.Transform.Position = new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10, random.NextSingle() * 20);
            thing.Transform.Rotation = Rotations.Euler(random.NextSingle() * 360, random.NextSingle() * 360, 0);
            // A quarter of the things hang under the group and move with it later; some others are
            // inactive or have a disabled collider and must never be hit.
            if (i % 4 == 0) thing.Transform.SetParent(group.Transform);
            if (i % 17 == 0) thing.SetActive(false);
            if (i % 19 == 0) thing.GetComponent<Collider>()!.Enabled = false;
            things.Add(thing);
        }
        // A stack of quads at one depth: every ray through it meets several at the same distance.
        for (int i = 0; i < 30; i++)
        {
            var quad = Primitives.Create(PrimitiveType.Quad, $"stacked {i}");
            // Shifts of at most 0.25 and 0.2 leave the unit quads overlapping around the middle.
            quad.Transform.Position = new Vector3(0.05f * (i % 6), 0.05f * (i / 6), 25f);
        }
        // The forward part of 1.5 outweighs the sideways parts of at most 0.5, so the rays all
        // head into the scene.
        Ray RandomRay() => new(new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, -5f),
            new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1.5f));
        void Check()
        {
            // Every fifth ray is cut off at 12, which tests the distance limit along with the
            // unlimited search.
            for (int i = 0; i < 150; i++) SameAsScan(RandomRay(), i % 5 == 0 ? 12f : float.PositiveInfinity);
            // These two run straight through the stack at z = 25, from the front and from behind,
            // to force ties.
            SameAsScan(new Ray(new Vector3(0.12f, 0.1f, -5f), Vector3.UnitZ));
            SameAsScan(new Ray(new Vector3(0.01f, 0.01f, 30f), -Vector3.UnitZ));
        }

        Check();
        // Each change reaches colliders by another way: through the parent, by scale, by position,
        // by the collider's own size, and through the vertices of its mesh. An index that missed
        // one would still use the old bounds.
        group.Transform.Position += new Vector3(0.5f, -1f, 2f);
        group.Transform.Rotate(0, 40, 0);
        things[1].Transform.LocalScale = new Vector3(3, 3, 3);
        things[2].Transform.Position = new Vector3(0, 0, 4);
        things[3].GetComponent<BoxCollider>()!.Size = new Vector3(6, 6, 0.1f);
        var mesh = things[5].GetComponent<MeshCollider>()!.SharedMesh!;
        mesh.Vertices = mesh.Vertices.Select(v => v * 4f).ToArray();
        Check();
        for (int i = 10; i < 40; i++) EngineObject.DestroyImmediate(things[i]);
        // No frame runs between this Destroy and the check, so index and scan have to agree on the
        // object in the state it has right now.
        EngineObject.Destroy(things[40]);
        var added = Primitives.Create(PrimitiveType.Cube, "added");
        added.Transform.Position = new Vector3(0, 0, 1);
        Check();
    }
}
