using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// One shape a mesh can blend towards: what its weight times these offsets adds to each vertex.
/// Normals and tangents are empty when the target leaves them as they are.
/// </summary>
public sealed record MorphTarget(string Name, Vector3[] Positions, Vector3[] Normals, Vector3[] Tangents);
