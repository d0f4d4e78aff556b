namespace Vantle.Platform.Media;

/// <summary>
/// What became of a playback's frames since its media was opened: finished by the decoder and
/// handed over, replaced by a newer one before the main thread took them, and lost inside libVLC
/// because they were decoded too late to show.
/// </summary>
public readonly record struct VideoFrameCounts(long Published, long Dropped, long Late);
