// Skinning while drawing: each vertex moved by up to four joints, each joint's matrix taking the
// rest shape into the mesh's own space. jointCount is 0 for a mesh without a skin.
#if MAX_JOINTS > 0
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;

uniform mat4 jointMatrices[MAX_JOINTS];
uniform int jointCount;

mat4 skinMatrix()
{
    if (jointCount == 0) return mat4(1.0);
    ivec4 j = ivec4(vertexBoneIds);
    return vertexBoneWeights.x * jointMatrices[j.x] + vertexBoneWeights.y * jointMatrices[j.y]
         + vertexBoneWeights.z * jointMatrices[j.z] + vertexBoneWeights.w * jointMatrices[j.w];
}
#else
mat4 skinMatrix() { return mat4(1.0); }
#endif
