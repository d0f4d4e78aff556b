#version 330
// The vertex stage of lit surfaces: positions and directions in world space (engine coordinates,
// see EngineSpace), the texture coordinates as they are; each texture moves its own. Tangents
// and the second set come only into the programs built to use them (VERTEX_TANGENTS, SECOND_UV).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
#ifdef SECOND_UV
in vec2 vertexTexCoord2;
#endif
in vec3 vertexNormal;
#ifdef VERTEX_TANGENTS
in vec4 vertexTangent;
#endif
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec2 fragTexCoord;
#ifdef SECOND_UV
out vec2 fragTexCoord2;
#endif
out vec3 fragNormal;
#ifdef VERTEX_TANGENTS
out vec4 fragTangent;
#endif
out vec4 fragColor;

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
    fragTexCoord = vertexTexCoord;
#ifdef SECOND_UV
    fragTexCoord2 = vertexTexCoord2;
#endif
    fragNormal = mat3(matNormal) * normal;
#ifdef VERTEX_TANGENTS
    fragTangent = vec4(mat3(matModel) * tangent, vertexTangent.w);
#endif
    fragColor = vertexColor;
    gl_Position = mvp * position;
}
