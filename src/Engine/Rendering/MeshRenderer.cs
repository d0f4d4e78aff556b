namespace Vantle.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer, ISnapshotState
{
    private Mesh? _mesh;
    private int _filterChanges = -1;
    private CullBox _cullBox;
    private Mesh? _cullMesh;
    private int _cullShape;
    private Transform? _cullTransform;
    private int _cullPose;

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

    /// <summary>
    /// The mesh's box placed in the world, worked out again only when the world pose or the mesh
    /// changed (and every time under a layout, whose poses change unannounced).
    /// </summary>
    internal ref readonly CullBox CullBox(Mesh mesh)
    {
        var transform = Transform;
        transform.ConfirmWorld();
        if (transform.WorldVersion != _cullPose || !ReferenceEquals(transform, _cullTransform)
            || !ReferenceEquals(mesh, _cullMesh) || mesh.ShapeVersion != _cullShape)
        {
            _cullBox = new CullBox(mesh.Bounds, transform.ConfirmedWorld);
            _cullTransform = transform;
            _cullPose = transform.WorldVersion;
            _cullMesh = mesh;
            _cullShape = mesh.ShapeVersion;
        }
        return ref _cullBox;
    }

    void ISnapshotState.WriteState(System.Text.Json.Nodes.JsonObject state) => LitMaterialState.Write(SharedMaterialData, state);

    private protected override void ResetForCopy()
    {
        base.ResetForCopy();
        // The copy finds its own mesh and works out its own box.
        _filterChanges = -1;
        _cullMesh = null;
        _cullTransform = null;
    }
}
