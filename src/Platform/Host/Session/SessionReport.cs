namespace Vantle.Platform.Host.Session;

/// <summary>How a replay ended: matched, or the first frame that differed and what differed there.</summary>
public sealed record SessionReport(bool Matched, int Frames, int? Frame, string? Difference)
{
    public override string ToString() => Matched
        ? $"replay matched: {Frames} frames"
        : $"replay differs at frame {Frame}: {Difference}";
}
