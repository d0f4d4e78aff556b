// Skinning while drawing: each vertex moved by up to four joints, each joint's matrix taking the
// rest shape into the mesh's own space. jointCount is 0 for a mesh without a skin, which is then
// left as it is without a matrix product.
#if MAX_JOINTS > 0
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;

uniform mat4 jointMatrices[MAX_JOINTS];
uniform int jointCount;

void skin(inout vec4 position, inout vec3 normal, inout vec3 tangent)
{
    if (jointCount == 0) return;
    ivec4 j = ivec4(vertexBoneIds);
    mat4 m = vertexBoneWeights.x * jointMatrices[j.x] + vertexBoneWeights.y * jointMatrices[j.y]
           + vertexBoneWeights.z * jointMatrices[j.z] + vertexBoneWeights.w * jointMatrices[j.w];
    position = m * position;
    normal = mat3(m) * normal;
    tangent = mat3(m) * tangent;
}
#else
void skin(inout vec4 position, inout vec3 normal, inout vec3 tangent) { }
#endif
