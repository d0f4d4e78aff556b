namespace Vantle.Engine;

/// <summary>Holds the mesh that the renderer on the same object draws. Copies of a template share the mesh.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (OwnerOrNull is { } owner) owner.Runtime.FilterChanged();
        }
    }
}
