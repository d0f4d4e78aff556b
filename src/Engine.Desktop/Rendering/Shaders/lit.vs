#version 330
// The vertex stage of lit surfaces: positions and directions in world space (engine coordinates,
// see EngineSpace), and the base colour's texture coordinates moved by its transform (exact here,
// as the transform is affine). Maps read there too unless some map has a transform or set of its
// own (OWN_TRANSFORMS): then the sets go on as they are and each map moves its own. Tangents, the
// second set and vertex colours come only into the programs built to use them (VERTEX_TANGENTS,
// SECOND_UV, VERTEX_COLORS).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
#ifdef SECOND_UV
in vec2 vertexTexCoord2;
#endif
in vec3 vertexNormal;
#ifdef VERTEX_TANGENTS
in vec4 vertexTangent;
#endif
#ifdef VERTEX_COLORS
in vec4 vertexColor;
#endif

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvBaseM;
uniform vec3 uvBaseT;

out vec3 fragPosition;
out vec2 fragTexCoord;
#ifdef OWN_TRANSFORMS
out vec2 fragSet0;
#ifdef SECOND_UV
out vec2 fragSet1;
#endif
#endif
out vec3 fragNormal;
#ifdef VERTEX_TANGENTS
out vec4 fragTangent;
#endif
#ifdef VERTEX_COLORS
out vec4 fragColor;
#endif

#include "skin.glsl"

void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
#ifdef VERTEX_TANGENTS
    vec3 tangent = vertexTangent.xyz;
#else
    vec3 tangent = vec3(0.0);
#endif
    skin(position, normal, tangent);
    fragPosition = vec3(matModel * position);
#ifdef SECOND_UV
    vec2 uv = uvBaseT.z > 0.5 ? vertexTexCoord2 : vertexTexCoord;
#else
    vec2 uv = vertexTexCoord;
#endif
    fragTexCoord = vec2(uv.x * uvBaseM.x + uv.y * uvBaseM.z, uv.x * uvBaseM.y + uv.y * uvBaseM.w) + uvBaseT.xy;
#ifdef OWN_TRANSFORMS
    fragSet0 = vertexTexCoord;
#ifdef SECOND_UV
    fragSet1 = vertexTexCoord2;
#endif
#endif
    fragNormal = mat3(matNormal) * normal;
#ifdef VERTEX_TANGENTS
    fragTangent = vec4(mat3(matModel) * tangent, vertexTangent.w);
#endif
#ifdef VERTEX_COLORS
    fragColor = vertexColor;
#endif
    gl_Position = mvp * position;
}
