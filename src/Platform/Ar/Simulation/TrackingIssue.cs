namespace Vantle.Platform.Ar.Simulation;

/// <summary>Why the simulated device tracks badly or not at all, as a phone's tracker reports it.</summary>
public enum TrackingIssue
{
    None,

    /// <summary>The camera has just started (a new session, or the camera opened again).</summary>
    Starting,

    /// <summary>Motion blur: the phone moves or turns too fast.</summary>
    MovingTooFast,

    /// <summary>What is in view is lit too dimly for its features to show.</summary>
    TooDark,

    /// <summary>Too few features in view: a blank surface, the sky, or everything too near or too far.</summary>
    TooFewFeatures,

    /// <summary>The camera is inside one of the place's objects.</summary>
    InsideObject,

    /// <summary>Tracking is back after a loss; the map being built waits to see a part of itself again.</summary>
    Relocalizing,
}
