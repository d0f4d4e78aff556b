#version 330
// The hull: each vertex pushed out along its normal by the outline width, in world units.
in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 matView;
uniform mat4 matProjection;
uniform float outlineWidth;

#include "skin.glsl"

void main()
{
    mat4 skin = skinMatrix();
    vec4 world = matModel * (skin * vec4(vertexPosition, 1.0));
    vec3 n = mat3(matNormal) * (mat3(skin) * vertexNormal);
    float len = length(n);
    if (len > 0.0) world.xyz += n / len * outlineWidth;
    gl_Position = matProjection * matView * world;
}
