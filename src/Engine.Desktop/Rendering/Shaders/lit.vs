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
    mat4 skin = skinMatrix();
    vec4 position = skin * vec4(vertexPosition, 1.0);
    fragPosition = vec3(matModel * position);
    fragTexCoord = vertexTexCoord;
    fragTexCoord2 = vertexTexCoord2;
    fragNormal = mat3(matNormal) * (mat3(skin) * vertexNormal);
    fragTangent = vec4(mat3(matModel) * (mat3(skin) * vertexTangent.xyz), vertexTangent.w);
    fragColor = vertexColor;
    gl_Position = mvp * position;
}
