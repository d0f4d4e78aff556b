#version 330
// The vertex stage of lit surfaces: positions and directions in world space (engine coordinates,
// see EngineSpace), both sets of texture coordinates as they are; each texture moves its own.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec3 vertexNormal;
in vec4 vertexTangent;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec2 fragTexCoord2;
out vec3 fragNormal;
out vec4 fragTangent;
out vec4 fragColor;

#include "skin.glsl"

void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
    vec3 tangent = vertexTangent.xyz;
    skin(position, normal, tangent);
    fragPosition = vec3(matModel * position);
    fragTexCoord = vertexTexCoord;
    fragTexCoord2 = vertexTexCoord2;
    fragNormal = mat3(matNormal) * normal;
    fragTangent = vec4(mat3(matModel) * tangent, vertexTangent.w);
    fragColor = vertexColor;
    gl_Position = mvp * position;
}
