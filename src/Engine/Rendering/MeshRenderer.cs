namespace Vantle.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer, ISnapshotState
{
    private Mesh? _mesh;
    private int _filterChanges = -1;

    public Mesh? Mesh
    {
        get
        {
            // Looked up again only after some filter changed, since culling asks every frame.
            int changes = Runtime.FilterChanges;
            if (changes != _filterChanges)
            {
                _mesh = GetComponent<MeshFilter>()?.Mesh;
                _filterChanges = changes;
            }
            return _mesh is { } m && m ? m : null;
        }
    }

    /// <summary>The mesh's bounds in world space; an empty box at the object's position without a mesh.</summary>
    public override Bounds Bounds =>
        Mesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    void ISnapshotState.WriteState(System.Text.Json.Nodes.JsonObject state) => LitMaterialState.Write(SharedMaterialData, state);

    private protected override void ResetForCopy()
    {
        base.ResetForCopy();
        // The copy finds its own mesh.
        _filterChanges = -1;
    }
}
