#version 330
// Every surface shader's vertex stage. Matrices arrive from the engine already converted
// (see EngineSpace); uvTransform carries the material's main-texture scale (xy) and offset (zw).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matNormal;
uniform vec4 uvTransform;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

#include "skin.glsl"

void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
    vec3 unused = vec3(0.0);
    skin(position, normal, unused);
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragColor = vertexColor;
    fragNormal = mat3(matNormal) * normal;
    gl_Position = mvp * position;
}
