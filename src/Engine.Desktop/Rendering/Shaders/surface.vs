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
    mat4 skin = skinMatrix();
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragColor = vertexColor;
    fragNormal = mat3(matNormal) * (mat3(skin) * vertexNormal);
    gl_Position = mvp * (skin * vec4(vertexPosition, 1.0));
}
