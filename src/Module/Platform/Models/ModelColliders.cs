namespace Vantle.Module.Platform.Models;

/// <summary>Which colliders a model load puts on the loaded meshes, so that touch ray casts hit them.</summary>
public enum ModelColliders
{
    None = 0,

    /// <summary>A box around each mesh.</summary>
    Box = 1,

    /// <summary>The mesh's own triangles.</summary>
    Mesh = 2,
}
