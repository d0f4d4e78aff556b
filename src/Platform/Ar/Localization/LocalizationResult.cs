namespace Vantle.Platform.Ar.Localization;

/// <summary>A map found in a frame: which one, where it lies in session space, and how many matches agree.</summary>
public readonly record struct LocalizationResult(int Map, Pose SessionFromMap, int Inliers, int Matches);
