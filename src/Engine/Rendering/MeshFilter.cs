namespace Vantle.Engine;

/// <summary>Holds the mesh that the renderer on the same object draws. Copies of a template share the mesh.</summary>
public sealed class MeshFilter : Component
{
    private static int _changes;
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Changed();
        }
    }

    /// <summary>Grows whenever any filter comes, goes or takes another mesh, so renderers know when to look their mesh up again.</summary>
    internal static int Changes => Volatile.Read(ref _changes);

    internal static void Changed() => Interlocked.Increment(ref _changes);
}
