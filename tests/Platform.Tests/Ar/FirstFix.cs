using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Tests.Ar;

/// <summary>
/// The first localisation in a hosted map as a user meets it: a map is scanned from the place's
/// start (in the room, the table corner), a new session starts a little way off looking away, the
/// map loads, and the phone turns toward the mapped part and stays there. Measures how far the
/// first announced pose is from the truth and how long after the turn ended it came.
/// </summary>
internal static class FirstFix
{
    public readonly record struct Result(bool Localized, float Distance, float Degrees, double SecondsAfterLooking);

    public static readonly Vector3 Spot = new(0.9f, 1.35f, -2.3f);

    public const float MapYaw = -18f;
    public const float Pitch = 18f;

    /// <summary>Where the map is scanned from in a place, and where the second session turns toward it from.</summary>
    public static (Vector3 ScanSpot, Vector3 Spot) SpotsIn(string place)
    {
        if (place == Environments.Room) return (ArRig.ScanSpot, Spot);
        var start = Environments.Create(place, 1).Start.Position;
        return (start, start + (Spot - ArRig.ScanSpot));
    }

    public static Result Run(int seed) => Run(seed, Environments.Room);

    public static Result Run(int seed, string place)
    {
        using var rig = new ArRig(seed, place);
        var (scanSpot, spot) = SpotsIn(place);
        var (first, _, hosted) = rig.BuildAndHost("first fix", scanSpot);
        var mapOrigin = ArRig.Session(first).Origin;
        EngineObject.Destroy(first);
        rig.Run(0.1);

        rig.Place(spot, MapYaw - 110f, Pitch);
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        worker.Localizer!.LocalizationMode = LocalizationMode.KeepUpdating;
        var map = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = hosted.ID, Name = hosted.Name });
        Pose? firstPose = null;
        double? localizedAt = null;
        map.MapLocalized += () =>
        {
            firstPose ??= map.SessionFromMap;
            localizedAt ??= rig.Now;
        };
        worker.Localizer.StartLocalization();
        rig.Run(0.8);
        var truth = ArRig.Session(session).Origin.Inverse() * mapOrigin;

        // A turn of 110 degrees in a second and a half, then the phone rests on the table corner.
        rig.Sweep(spot, MapYaw - 110f, MapYaw, Pitch, 1.5);
        double looking = rig.Now;
        rig.RunUntil(() => localizedAt is not null, 2.0);
        if (firstPose is not { } pose) return new Result(false, float.NaN, float.NaN, double.NaN);
        var (distance, degrees) = Pose.Difference(truth, pose);
        return new Result(true, distance, degrees, localizedAt!.Value - looking);
    }
}
