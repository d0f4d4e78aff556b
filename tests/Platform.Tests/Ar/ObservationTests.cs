using System.Numerics;
using Vantle.Engine;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Places;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Platform.Tests.Ar;

/// <summary>
/// The camera's frame and the map being built give exactly what their plain definitions give:
/// recorded sessions and first fixes depend on every bit of them.
/// </summary>
public class ObservationTests
{
    public static TheoryData<string> Places => new(Environments.Names);

    /// <summary>
    /// Passing over cells and boxes out of view must change nothing: poses all over each place
    /// and beyond it, in every direction, observed by the observer and by a pass over every point
    /// against every box, with generators of the same seed, give the same features, the same
    /// points behind them, the same darkness and leave the generators at the same draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void A_frame_sees_what_a_pass_over_every_point_and_every_box_sees(string name)
    {
        var place = Environments.Create(name, 5);
        var options = new ArSimulationOptions();
        var observer = new Observer(options);
        var poses = new Random(11);
        var min = place.Points.Aggregate(Vector3.Min) - new Vector3(3f);
        var max = place.Points.Aggregate(Vector3.Max) + new Vector3(3f);
        var seen = new List<Observation>();
        var expected = new List<Observation>();
        int nonEmpty = 0;
        for (int n = 0; n < 300; n++)
        {
            var at = min + (max - min) * new Vector3(poses.NextSingle(), poses.NextSingle(), poses.NextSingle());
            if (n % 3 == 0) at = place.Start.Position + new Vector3(poses.NextSingle() - 0.5f, 0f, poses.NextSingle() - 0.5f);
            var camera = new Pose(at, Rotations.Euler(poses.NextSingle() * 180f - 90f, poses.NextSingle() * 360f, poses.NextSingle() * 40f - 20f));
            var toSession = new Pose(new Vector3(0.5f, -1f, 2f), Rotations.Euler(0f, 30f, 0f));
            float aspect = n % 2 == 0 ? 9f / 16f : 16f / 9f;
            var a = new Random(n);
            var b = new Random(n);
            observer.Observe(place, camera, 60f, aspect, toSession, a, seen);
            var (points, tooDark) = EveryPoint(place, options, camera, 60f, aspect, toSession, b, expected);
            Assert.Equal(expected, seen);
            Assert.Equal(points, observer.Seen);
            Assert.Equal(tooDark, observer.TooDark);
            Assert.Equal(b.Next(), a.Next());
            if (seen.Count > 0) nonEmpty++;
        }
        Assert.True(nonEmpty > 50, $"only {nonEmpty} of 300 frames saw anything");
    }

    /// <summary>Once its cells are built and its lists have grown, a frame allocates nothing, whichever way the phone looks.</summary>
    [Fact]
    public void A_frame_allocates_nothing_once_its_cells_are_built()
    {
        var place = Environments.Create(Environments.Room, 5);
        var observer = new Observer(new ArSimulationOptions());
        var random = new Random(3);
        var seen = new List<Observation>(1000);
        void Turn()
        {
            for (int n = 0; n < 20; n++)
                observer.Observe(place, new Pose(place.Start.Position, Rotations.Euler(15f, 18f * n, 0f)), 60f, 9f / 16f, Pose.Identity, random, seen);
        }
        // The first turn builds the cells and grows the lists to what these frames need.
        Turn();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Turn();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotEmpty(seen);
        Assert.Equal(0, bytes);
    }

    /// <summary>The observer's definition: every point tested, every box tested against each sight line.</summary>
    private static (List<int> Points, bool TooDark) EveryPoint(SimulatedEnvironment place, ArSimulationOptions options, Pose camera,
        float verticalFieldOfView, float aspect, Pose toSession, Random random, List<Observation> output)
    {
        output.Clear();
        var seen = new List<int>();
        var toCamera = camera.Inverse();
        float tanV = MathF.Tan(verticalFieldOfView * Rotations.Deg2Rad / 2f), tanH = tanV * aspect;
        float cosView = MathF.Cos(options.MaxViewAngle * Rotations.Deg2Rad);
        var eye = camera.Position;
        var candidates = new List<int>();
        int dark = 0;
        for (int i = 0; i < place.Points.Length; i++)
        {
            var c = toCamera.Apply(place.Points[i]);
            if (c.Z < options.NearRange || c.Z > options.MaxRange) continue;
            if (MathF.Abs(c.X) > tanH * c.Z || MathF.Abs(c.Y) > tanV * c.Z) continue;
            var toEye = eye - place.Points[i];
            if (Vector3.Dot(place.Normals[i], toEye) <= cosView * toEye.Length()) continue;
            if (place.Light[i] < options.MinimumFeatureLight) dark++;
            else candidates.Add(i);
        }
        for (int k = 0; k < candidates.Count && output.Count < options.FeaturesPerFrame; k++)
        {
            int j = random.Next(k, candidates.Count);
            (candidates[k], candidates[j]) = (candidates[j], candidates[k]);
            int i = candidates[k];
            var p = place.Points[i];
            var to = p + place.Normals[i] * 0.005f;
            if (place.Boxes.Any(box => box.Blocks(eye, to))) continue;
            if (random.NextDouble() < options.MissRate) continue;
            float sigma = options.NoiseAtZero + options.NoisePerMetre * Vector3.Distance(eye, p);
            var noise = new Vector3(Normal(random), Normal(random), Normal(random));
            var descriptor = place.Descriptors[i].FlipBits(random.Next(options.MaxFlippedBits + 1), random);
            output.Add(new Observation(toSession.Apply(p + sigma * noise), descriptor));
            seen.Add(i);
        }
        return (seen, dark > candidates.Count);

        static float Normal(Random r)
        {
            double u = 1.0 - r.NextDouble();
            return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * r.NextDouble()));
        }
    }

    /// <summary>
    /// A sighting as near to two points as to one another merges into the one its cell search
    /// meets last: the nearer cell along each axis is searched after the farther, and within a
    /// cell the later point after the earlier. Halves of powers of two keep the distances exact.
    /// </summary>
    [Fact]
    public void A_sighting_equally_near_two_points_refines_the_one_met_last()
    {
        var look = new Descriptor256(1, 2, 3, 4);
        var cloud = new MapBuilderCloud();
        // Cells are 10 cm: these two lie on either side of x = 0, 6.25 cm apart, too far to merge.
        cloud.Add(new[] { new Observation(new Vector3(0.03125f, 0f, 0f), look), new Observation(new Vector3(-0.03125f, 0f, 0f), look) });
        cloud.Add(new[] { new Observation(Vector3.Zero, look) });
        Assert.Equal(new[] { new Vector3(0.015625f, 0f, 0f), new Vector3(-0.03125f, 0f, 0f) }, cloud.Points);

        // Both in the cell from 0 to 10 cm: the later point is refined.
        var same = new MapBuilderCloud();
        same.Add(new[] { new Observation(new Vector3(0.0625f, 0f, 0f), look), new Observation(new Vector3(0.0078125f, 0f, 0f), look) });
        same.Add(new[] { new Observation(new Vector3(0.03515625f, 0f, 0f), look) });
        Assert.Equal(2, same.Points.Count);
        Assert.Equal(new Vector3(0.0625f, 0f, 0f), same.Points[0]);
        Assert.Equal(new Vector3(0.021484375f, 0f, 0f), same.Points[1]);

        // A look too far off starts a point of its own, even at the same place.
        var other = look with { A = ~look.A };
        same.Add(new[] { new Observation(new Vector3(0.0625f, 0f, 0f), other) });
        Assert.Equal(3, same.Points.Count);
        Assert.Equal(other, same.Descriptors[2]);
    }

    /// <summary>Thousands of cells, on both sides of the origin: each point seen again where it lies is found in its cell and refined, none is added.</summary>
    [Fact]
    public void A_cloud_of_many_cells_finds_each_point_again()
    {
        var look = new Descriptor256(5, 6, 7, 8);
        var grid = Enumerable.Range(0, 4000)
            .Select(n => new Observation(new Vector3(n % 20 - 10, n / 20 % 20 - 10, n / 400 - 5) * 0.25f + new Vector3(0.01f), look)).ToArray();
        var cloud = new MapBuilderCloud();
        cloud.Add(grid);
        var moved = grid.Select(o => o with { Position = o.Position + new Vector3(0.02f, 0f, 0f) }).ToArray();
        cloud.Add(moved);
        Assert.Equal(grid.Length, cloud.Points.Count);
        for (int i = 0; i < grid.Length; i++) Assert.Equal(grid[i].Position.X + 0.01f, cloud.Points[i].X, 1e-6f);
    }
}
