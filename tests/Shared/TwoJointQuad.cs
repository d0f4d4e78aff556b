using System.Numerics;
using Vantle.Engine;

namespace Vantle.TestSupport;

/// <summary>
/// A quad primitive skinned to two joints placed under it: its left corners follow the first
/// joint, its right corners sit halfway between the two; both joints bound where they stand at
/// the quad's origin.
/// </summary>
public static class TwoJointQuad
{
    public static (MeshDeformer Deformer, Transform[] Joints) Skin(SceneObject quad)
    {
        var rest = quad.GetComponent<MeshFilter>()!.Mesh!;
        var joints = new[] { new SceneObject("joint 0").Transform, new SceneObject("joint 1").Transform };
        foreach (var joint in joints) joint.SetParent(quad.Transform, false);
        var deformer = quad.AddComponent<MeshDeformer>();
        deformer.SharedMesh = rest;
        deformer.Bones = joints;
        deformer.Bindposes = new[] { Matrix4x4.Identity, Matrix4x4.Identity };
        deformer.BoneWeights = rest.Vertices.Select(v => v.X < 0f
            ? new BoneWeight4(0, 0, 0, 0, 1f, 0f, 0f, 0f)
            : new BoneWeight4(0, 1, 0, 0, 0.5f, 0.5f, 0f, 0f)).ToArray();
        return (deformer, joints);
    }
}
