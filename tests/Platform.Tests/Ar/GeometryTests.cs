/*
 * Checks the geometry behind localisation and hit tests: fitting a rigid pose to point pairs,
 * finding the closest descriptor, finding points near a ray, boxes blocking a line of sight, and
 * the points that places carry. The fits are tested by moving random points with a known pose and
 * recovering it. The two indexes are tested against plain loops, FullComparison and Scan, which
 * look at every entry and so define the right answer. Random numbers come from fixed seeds, so a
 * failure repeats on the next run.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Indexes;
using Vantle.Platform.Ar.Localization;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Tests.Ar;

public class GeometryTests
{
    private static Pose RandomPose(Random r) => new(
        new Vector3(r.NextSingle() * 10 - 5, r.NextSingle() * 4 - 2, r.NextSingle() * 10 - 5),
        Quaternion.Normalize(new Quaternion(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f)));

    /// <summary>
    /// A point in a cube of the given side centred on the origin, so size 3 gives -1.5 to 1.5 on
    /// each axis and size 0.01 gives noise of up to 5 mm.
    /// </summary>
    private static Vector3 RandomPoint(Random r, float size = 3f) =>
        new(r.NextSingle() * size - size / 2, r.NextSingle() * size - size / 2, r.NextSingle() * size - size / 2);

    [Fact]
    public void The_least_squares_fit_recovers_any_pose_from_exact_pairs()
    {
        var r = new Random(1);
        for (int trial = 0; trial < 200; trial++)
        {
            var truth = RandomPose(r);
            // Between 3 and 32 pairs, starting at the fewest that can fix a rotation.
            var source = Enumerable.Range(0, 3 + r.Next(30)).Select(_ => RandomPoint(r)).ToList();
            var target = source.Select(truth.Apply).ToList();
            var fit = RigidFit.Fit(source, target)!.Value;
            var (distance, degrees) = Pose.Difference(truth, fit);
            Assert.True(distance < 1e-3f && degrees < 0.05f, $"trial {trial}: {distance} m, {degrees} degrees");
        }
        // Two pairs leave the turn about the line through them open, and three coinciding points
        // leave the whole rotation open. Both must give null instead of an arbitrary pose.
        Assert.Null(RigidFit.Fit(new[] { Vector3.One, Vector3.One }, new[] { Vector3.One, Vector3.One }));
        Assert.Null(RigidFit.Fit(new[] { Vector3.One, Vector3.One, Vector3.One }, new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }));
    }

    [Fact]
    public void The_robust_fit_ignores_wrong_matches()
    {
        var r = new Random(2);
        for (int trial = 0; trial < 20; trial++)
        {
            var truth = RandomPose(r);
            var source = new List<Vector3>();
            var target = new List<Vector3>();
            for (int i = 0; i < 120; i++)
            {
                var p = RandomPoint(r, 4f);
                source.Add(p);
                // Two in five matches are wrong; the rest carry a few millimetres of noise.
                target.Add(i % 5 < 2 ? RandomPoint(r, 8f) : truth.Apply(p) + RandomPoint(r, 0.01f));
            }
            // The fit draws from its own random source, seeded by the trial, so its choices do not
            // shift the test data of later trials.
            var fit = new RobustRigidFit(new Random(trial), 0.06f).Fit(source, target)!.Value;
            var (distance, degrees) = Pose.Difference(truth, fit.Pose);
            Assert.True(distance < 0.01f && degrees < 0.5f, $"trial {trial}: {distance} m, {degrees} degrees");
            // Of 120 pairs, i % 5 < 2 makes 48 wrong and leaves 72 right. All the right ones must
            // be counted, and up to four wrong ones may fit by chance.
            Assert.InRange(fit.Inliers, 72, 76);
        }
    }

    [Fact]
    public void The_descriptor_index_finds_what_a_full_comparison_finds_within_seven_bits_and_most_further_off()
    {
        var r = new Random(3);
        var maps = Enumerable.Range(0, 3).Select(_ => Enumerable.Range(0, 2000).Select(_ => Descriptor256.Random(r)).ToArray()).ToList();
        // A repeated texture: two stored descriptors three bits apart.
        maps[1][7] = maps[0][5].FlipBits(3, r);
        var index = new DescriptorIndex(maps);
        // Each of these two has an exact match and another only three bits away in a different
        // map, so the index must return the closest one, not the first it meets.
        var near = new List<Descriptor256> { maps[0][5], maps[1][7] };
        var far = new List<Descriptor256>();
        for (int i = 0; i < 900; i++)
        {
            var stored = maps[r.Next(3)][r.Next(2000)];
            // Of the 900 queries, a third are random and mostly match nothing, a third are up to 7
            // bits from a stored descriptor, and a third are 8 to 15 bits off. The first two kinds
            // join the list that must agree exactly.
            if (i % 3 == 0) near.Add(Descriptor256.Random(r));
            else if (i % 3 == 1) near.Add(stored.FlipBits(r.Next(8), r));
            else far.Add(stored.FlipBits(8 + r.Next(8), r));
        }
        foreach (var q in near)
        {
            var expected = FullComparison(maps, q, MapLocalizationEngine.MatchDistance);
            bool found = index.TryMatch(q, MapLocalizationEngine.MatchDistance, out int map, out int point);
            // Finding nothing is compared as well, so the index may not report a match the full
            // comparison does not have.
            Assert.Equal(expected, found ? (map, point) : ((int, int)?)null);
        }
        int met = 0;
        foreach (var q in far)
        {
            // At this distance the index may miss a match, but one it does report must be the true
            // best. More than 150 of the 300 have to be found.
            if (!index.TryMatch(q, MapLocalizationEngine.MatchDistance, out int map, out int point)) continue;
            met++;
            Assert.Equal(FullComparison(maps, q, MapLocalizationEngine.MatchDistance), (map, point));
        }
        Assert.True(met > far.Count / 2, $"{met} of {far.Count} matches eight to fifteen bits off were met");
    }

    private static (int Map, int Point)? FullComparison(List<Descriptor256[]> maps, Descriptor256 q, int maxDistance)
    {
        (int, int)? best = null;
        // Starting one above the limit lets a distance of exactly maxDistance count. The strict
        // comparison below keeps the earliest map and point when distances are equal, and the
        // index has to settle ties the same way.
        int bestDistance = maxDistance + 1;
        for (int m = 0; m < maps.Count; m++)
            for (int i = 0; i < maps[m].Length; i++)
            {
                int d = maps[m][i].Distance(q);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = (m, i);
                }
            }
        return best;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(5000)]
    [InlineData(40000)]
    public void The_point_cloud_index_hits_what_a_full_scan_hits(int count)
    {
        var r = new Random(count);
        var room = Environments.FurnishedRoom(count);
        // Every fourth point is scattered freely and the others are drawn from a furnished room,
        // so dense surfaces and sparse space are both covered. A room point may be drawn twice,
        // which gives hits of equal depth.
        var points = Enumerable.Range(0, count).Select(i => i % 4 == 0 ? RandomPoint(r, 6f) : room.Points[r.Next(room.Points.Length)]).ToList();
        var index = new PointCloudIndex(points);
        // One list serves all the queries, so HitTest must replace what an earlier query left in
        // it.
        var hits = new List<PointHit>();
        for (int q = 0; q < 200; q++)
        {
            var origin = RandomPoint(r, 4f);
            // Every tenth ray runs straight up. Its two zero components are a special case for
            // code that divides by the direction.
            var direction = q % 10 == 0 ? Vector3.UnitY : Vector3.Normalize(RandomPoint(r));
            var tolerance = new HitTolerance(r.NextSingle() * 0.05f, r.NextSingle() * 0.1f);
            index.HitTest(origin, direction, tolerance, hits);
            Assert.Equal(Scan(points, origin, direction, tolerance), hits);
        }
    }

    /// <summary>
    /// The reference answer for the index. The direction must have length 1, so that the dot
    /// product is the depth along the ray and the squared distance from it follows by Pythagoras: v
    /// = (3, 0, 4) along z has depth 4 and 25 - 16 = 9, so it lies 3 m off. The allowed radius
    /// depends on the depth, and points at or behind the origin are no hits.
    /// </summary>
    private static List<PointHit> Scan(List<Vector3> points, Vector3 origin, Vector3 direction, HitTolerance tolerance)
    {
        var hits = new List<PointHit>();
        for (int i = 0; i < points.Count; i++)
        {
            var v = points[i] - origin;
            float depth = Vector3.Dot(v, direction);
            float r = tolerance.At(depth);
            if (depth > 0f && v.LengthSquared() - depth * depth <= r * r) hits.Add(new PointHit(i, depth));
        }
        hits.Sort();
        return hits;
    }

    [Fact]
    public void Boxes_block_only_segments_that_pass_through_them()
    {
        var box = new EnvironmentBox("b", Vector3.Zero, Vector3.One, Color.White);
        Assert.True(box.Blocks(new Vector3(-1, 0.5f, 0.5f), new Vector3(2, 0.5f, 0.5f)));
        // The segment's line would pass through the box, but it ends 1 cm before the face, so only
        // the stretch between the two ends counts.
        Assert.False(box.Blocks(new Vector3(-1, 0.5f, 0.5f), new Vector3(-0.01f, 0.5f, 0.5f)));
        Assert.False(box.Blocks(new Vector3(-1, 1.5f, 0.5f), new Vector3(2, 1.5f, 0.5f)));
        // A point resting on the face is not hidden by its own box.
        Assert.False(box.Blocks(new Vector3(0.5f, 3f, 0.5f), new Vector3(0.5f, 1.005f, 0.5f)));
    }

    [Fact]
    public void Places_carry_tens_of_thousands_of_points_on_surfaces_they_do_not_bury()
    {
        foreach (var name in Environments.Names)
        {
            var place = Environments.Create(name, 4);
            Assert.InRange(place.Points.Length, 15_000, 80_000);
            // Samples every 97th point to keep the test quick. The small negative margin lets a
            // point on a surface count as within its own box, so 0 would mean a floating point and
            // 2 one that another box covers.
            for (int i = 0; i < place.Points.Length; i += 97)
                Assert.Equal(1, place.Boxes.Count(b => b.Contains(place.Points[i], -1e-4f)));
        }
        Assert.Throws<ArgumentException>(() => Environments.Create("moon", 1));
    }
}
