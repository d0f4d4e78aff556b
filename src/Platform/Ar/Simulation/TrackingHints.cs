/*
 * Maps each tracking issue to fixed English advice through one stateless switch, so an issue added
 * to the enum yields no hint until it gets an arm here.
 */
namespace Vantle.Platform.Ar.Simulation;

/// <summary>The simulated device's own words on a tracking issue: what is wrong, and what to do.</summary>
public static class TrackingHints
{
    /// <summary>
    /// None and any value without an arm give null, so callers must allow for having no hint. Only
    /// InsideObject reads insideOf: "table" becomes "inside the table", while null or empty becomes
    /// "inside an object", so pass the name without an article.
    /// </summary>
    public static string? For(TrackingIssue issue, string? insideOf = null) => issue switch
    {
        TrackingIssue.Starting => "Starting tracking: hold the phone steady, pointed at the place.",
        TrackingIssue.MovingTooFast => "Tracking limited: the phone is moving too fast. Move and turn it more slowly.",
        TrackingIssue.TooDark => "Tracking lost: it is too dark here. Point the camera at a lit part of the place.",
        TrackingIssue.TooFewFeatures => "Tracking lost: too few details in view. Point the camera at furnished, textured parts of the place, not a blank wall or the sky, or step back.",
        TrackingIssue.InsideObject => $"Tracking lost: the camera is inside {(string.IsNullOrEmpty(insideOf) ? "an object" : "the " + insideOf)}. Move out of it, or press R to go back to the start.",
        TrackingIssue.Relocalizing => "Tracking is back. Point the camera at a part you scanned before, so the map being built can find itself and go on.",
        _ => null,
    };
}
