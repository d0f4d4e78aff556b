/*
 * Runs a simulated phone through whole frames and checks what its camera picture does over time:
 * repeatable grain, exposure that adapts, and blur on fast turns. Open sets up a rig with a
 * camera, a picture and a running session; Look then moves the phone, advances one frame and
 * copies the picture. Because exposure and blur depend on earlier frames, the sequence of Look
 * calls in a test is part of what it checks. One test also calls the blur directly on made-up
 * pixels to check its arithmetic.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Platform.Ar.CameraImage;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Tests.Ar;

/// <summary>The camera picture as a phone camera's: grain, contact shadows, adapting exposure and motion blur, all from the seed.</summary>
public class CameraLookTests
{
    /// <summary>
    /// The caller owns the rig and has to dispose it once it is done with the picture.
    /// </summary>
    private static (ArRig Rig, ArCameraImage Image) Open(int seed, string place = Environments.Room)
    {
        var rig = new ArRig(seed, place);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var image = rig.Sim.AddCameraImage();
        rig.StartSession().Name = "session";
        return (rig, image);
    }

    /// <summary>
    /// One call is one frame of a sixtieth of a second, so the change in yaw between calls sets the
    /// turning speed: 8 degrees is 480 degrees a second. The pixels are copied so that later frames
    /// cannot alter a picture kept for comparison.
    /// </summary>
    private static Color32[] Look(ArRig rig, ArCameraImage image, Vector3 at, float yaw, float pitch)
    {
        rig.Place(at, yaw, pitch);
        rig.Run(1.0 / 60.0);
        return image.Texture!.Pixels.ToArray();
    }

    [Fact]
    public void The_same_seed_draws_the_same_pictures_and_another_seed_other_grain()
    {
        var pictures = new List<Color32[]>();
        // Seed 5 runs twice to show repeatability and 6 once for contrast. Each rig is disposed
        // before the next is opened.
        foreach (int seed in new[] { 5, 5, 6 })
        {
            var (rig, image) = Open(seed);
            using (rig)
            {
                rig.Run(0.5);
                // Ten frames of turning come first, so the compared picture also carries whatever
                // the frames before it left behind.
                for (int i = 0; i < 10; i++) Look(rig, image, ArRig.ScanSpot, i * 2f, 15f);
                pictures.Add(Look(rig, image, ArRig.ScanSpot, 20f, 15f));
            }
        }
        Assert.Equal(pictures[0], pictures[1]);
        int differ = pictures[0].Zip(pictures[2]).Count(p => p.First != p.Second);
        Assert.True(differ > pictures[0].Length / 4, $"only {differ} pixels differ with another seed");
    }

    [Fact]
    public void A_plain_painted_surface_shows_faint_grain()
    {
        var (rig, image) = Open(1);
        using var _ = rig;
        rig.Run(0.5);
        // Straight at the painted cabinet's side, close: one colour, plus the sensor's grain.
        var wall = Look(rig, image, new Vector3(1.2f, 0.5f, -0.4f), 90f, 0f);
        // A run of 4000 pixels around the middle of the picture. At least five colours proves that
        // there is grain, and a red range of at most 14 levels keeps it faint.
        var centre = wall.Skip(wall.Length / 2 - 2000).Take(4000).ToList();
        Assert.InRange(centre.Distinct().Count(), 5, 400);
        Assert.True(centre.Max(p => p.R) - centre.Min(p => p.R) <= 2 * 7, "grain stays faint");
    }

    [Fact]
    public void Exposure_rises_in_the_dark_and_falls_toward_a_bright_sky()
    {
        var (rig, image) = Open(1, Environments.Office);
        using var _ = rig;
        rig.Run(0.5);
        // Ninety frames give the exposure a second and a half to adapt. The yaw swings by one
        // degree a frame, a speed the blur test below finds too slow to blur.
        for (int i = 0; i < 90; i++) Look(rig, image, new Vector3(0f, 1.4f, -3.6f), 180f + i % 2, 10f);
        Assert.True(image.Exposure > 1.3f, $"exposure {image.Exposure} in the store room");
        var (street, outside) = Open(1, Environments.ParkStreet);
        using var __ = street;
        street.Run(0.5);
        // A negative pitch looks up, here 60 degrees toward the sky.
        for (int i = 0; i < 90; i++) Look(street, outside, new Vector3(5.2f, 1.5f, -10f), i % 2, -60f);
        Assert.True(outside.Exposure < 1f, $"exposure {outside.Exposure} under the sky");
    }

    [Fact]
    public void Turning_fast_blurs_the_picture_with_the_one_before_and_a_slow_turn_does_not()
    {
        var (rig, image) = Open(1);
        using var _ = rig;
        rig.Run(0.5);
        Look(rig, image, ArRig.ScanSpot, 0f, 15f);
        Look(rig, image, ArRig.ScanSpot, 1f, 15f);
        Assert.False(image.Blurred);
        var blurred = Look(rig, image, ArRig.ScanSpot, 9f, 15f);
        Assert.True(image.Blurred, "480 degrees a second");
        // At rest the next picture is sharp again, and a jump of the pose does not blur.
        Assert.NotEqual(blurred, Look(rig, image, ArRig.ScanSpot, 9f, 15f));
        Assert.False(image.Blurred);
        // A change of 171 degrees within one frame counts as the phone being placed elsewhere, not
        // as a turn.
        Look(rig, image, ArRig.ScanSpot, 180f, 15f);
        Assert.False(image.Blurred);

        // The blur itself: each byte the rounded mean of the two pictures', on a size that is no whole number of vectors.
        var traits = new CameraTraits(1);
        var random = new Random(2);
        Color32 Any() => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        // The arrays are filled at once, so the expected values and the blur see the same random
        // pixels.
        var before = Enumerable.Range(0, 37).Select(_ => Any()).ToArray();
        var now = Enumerable.Range(0, 37).Select(_ => Any()).ToArray();
        // Halves round up: 10 and 13 give (10 + 13 + 1) / 2 = 12.
        var expected = before.Zip(now, (b, n) => new Color32((byte)((b.R + n.R + 1) / 2), (byte)((b.G + n.G + 1) / 2), (byte)((b.B + n.B + 1) / 2))).ToArray();
        traits.KeepForBlur(before);
        // Needs the earlier picture kept first, and writes the result over the array it is given.
        traits.Blur(now);
        Assert.Equal(expected, now);
    }
}
