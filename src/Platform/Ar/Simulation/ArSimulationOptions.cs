using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>How the simulated AR device behaves. The defaults are those of a phone; tests shorten the delays.</summary>
public sealed record ArSimulationOptions
{
    /// <summary>Seeds the place, the observation noise, the map ids and the pose fits: one seed, one run.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// The place: one of <see cref="Environments.Names"/>; null (the default) puts the phone in
    /// the room, and in <see cref="Environments.Outdoors"/> while the nearby viewer runs, which
    /// lays its content out by compass directions.
    /// </summary>
    public string? Environment { get; init; }

    /// <summary>The map service's folder; null puts it under the app's persistent data folder.</summary>
    public string? MapServiceFolder { get; init; }

    /// <summary>Seconds of engine time from a hosting request to its answer.</summary>
    public double HostingDelay { get; init; } = 2.5;

    /// <summary>Seconds of engine time from attaching a service map to its load answer.</summary>
    public double LoadDelay { get; init; } = 0.6;

    /// <summary>The map service refuses maps with fewer points.</summary>
    public int MinimumHostedPoints { get; init; } = 21;

    public float VerticalFieldOfView { get; init; } = 60f;

    /// <summary>Seconds a new session, or a camera opened again, needs before it tracks.</summary>
    public double TrackingStartTime { get; init; } = 0.4;

    /// <summary>Fewer points in view than this and the device loses tracking.</summary>
    public int MinimumTrackedPoints { get; init; } = 25;

    /// <summary>Seconds of too few points in view before a tracking device loses tracking.</summary>
    public double TrackingLossTime { get; init; } = 0.5;

    /// <summary>After a loss, tracking comes back once this share of the minimum points has been in view for <see cref="TrackingRegainTime"/>.</summary>
    public double TrackingRegainShare { get; init; } = 1.25;

    public double TrackingRegainTime { get; init; } = 0.2;

    /// <summary>Seconds of calm motion before limited tracking (motion blur) turns back to tracking.</summary>
    public double LimitedHoldTime { get; init; } = 0.25;

    /// <summary>Faster than this (metres per second) and tracking is limited.</summary>
    public float LimitedSpeed { get; init; } = 1.6f;

    /// <summary>Turning faster than this (degrees per second) and tracking is limited.</summary>
    public float LimitedTurnRate { get; init; } = 150f;

    public float NearRange { get; init; } = 0.15f;

    public float MaxRange { get; init; } = 10f;

    /// <summary>Surfaces seen more obliquely than this angle from their normal show no features.</summary>
    public float MaxViewAngle { get; init; } = 78f;

    /// <summary>Features on surfaces lit more dimly than this (<see cref="Places.SimulatedEnvironment.Light"/>) do not show.</summary>
    public float MinimumFeatureLight { get; init; } = 0.2f;

    /// <summary>The most features one camera frame yields.</summary>
    public int FeaturesPerFrame { get; init; } = 500;

    /// <summary>The share of visible features a frame misses.</summary>
    public double MissRate { get; init; } = 0.15;

    /// <summary>Position noise: standard deviation in metres at zero depth, and its growth per metre of depth.</summary>
    public float NoiseAtZero { get; init; } = 0.002f;

    public float NoisePerMetre { get; init; } = 0.002f;

    /// <summary>Each observed descriptor has up to this many bits flipped.</summary>
    public int MaxFlippedBits { get; init; } = 4;

    /// <summary>Seconds of engine time from a change of the loaded maps to matching against them (their descriptors are indexed meanwhile).</summary>
    public double IndexDelay { get; init; } = 0.1;

    /// <summary>Seconds without a good match before a localized map stops localizing.</summary>
    public double LocalizationLossTime { get; init; } = 2.0;

    /// <summary>Points within this angle (degrees) of a hit-test ray count as under the view point.</summary>
    public float HitTestAngle { get; init; } = 1.5f;

    /// <summary>Points within this distance (metres) of a hit-test ray always count.</summary>
    public float HitTestRadius { get; init; } = 0.01f;
}
