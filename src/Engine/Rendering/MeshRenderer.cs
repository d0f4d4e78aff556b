namespace Vantle.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh is { } m && m ? m : null;

    /// <summary>The mesh's bounds in world space; an empty box at the object's position without a mesh.</summary>
    public override Bounds Bounds =>
        Mesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
}
