using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar;

/// <summary>A point cloud to draw: its points in local space, where that space lies in the world, and the particle colour.</summary>
public sealed record PointCloudView(Matrix4x4 LocalToWorld, IReadOnlyList<Vector3> Points, Color Color);
