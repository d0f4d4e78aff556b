using System.Numerics;

namespace Vantle.Platform.Ar;

/// <summary>A feature seen in one camera frame: where it seems to be in session space, and what it looks like.</summary>
public readonly record struct Observation(Vector3 Position, Descriptor256 Descriptor);
