using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// The bones that move a mesh's vertices while it is drawn, for a backend that skins as it
/// draws (see <see cref="IRenderBackend.SkinningJoints"/>): per vertex up to four joints and
/// their weights, and each joint's matrix as it stands this frame, from the rest shape's space
/// into the space the mesh is drawn in. A <see cref="MeshDeformer"/> puts one on the mesh it
/// shows and poses it every frame; the mesh's own vertices then stay at rest (or morphed).
/// </summary>
public sealed class MeshSkin
{
    private readonly BoneWeight4[] _weights;
    private readonly Matrix4x4[] _joints;

    internal MeshSkin(BoneWeight4[] weights, int joints)
    {
        _weights = weights;
        _joints = new Matrix4x4[joints];
    }

    /// <summary>One per vertex of the mesh.</summary>
    public ReadOnlySpan<BoneWeight4> Weights => _weights;

    public ReadOnlySpan<Matrix4x4> Joints => _joints;

    /// <summary>Grows whenever a joint moves, so that a backend sends the matrices again only then.</summary>
    public int PoseVersion { get; private set; }

    /// <summary>Whether it was made for these weights and this many joints.</summary>
    internal bool IsFor(BoneWeight4[] weights, int joints) => ReferenceEquals(weights, _weights) && joints == _joints.Length;

    internal void Pose(ReadOnlySpan<Matrix4x4> joints)
    {
        joints.CopyTo(_joints);
        PoseVersion++;
    }
}
