namespace Vantle.Engine;

/// <summary>Holds the mesh that the renderer on the same object draws. Copies of a template share the mesh.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}
