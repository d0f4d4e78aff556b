namespace Vantle.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public Mesh? Mesh => Filter?.Mesh is { } m && m ? m : null;

    /// <summary>The mesh's bounds in world space; an empty box at the object's position without a mesh.</summary>
    public override Bounds Bounds =>
        Mesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    /// <summary>The filter on this object, looked up again only once the one found last is gone.</summary>
    private MeshFilter? Filter
    {
        get
        {
            if (_filter is not { IsAlive: true } || !ReferenceEquals(_filter.SceneObject, SceneObject)) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }
}
