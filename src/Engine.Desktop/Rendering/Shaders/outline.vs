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
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
    vec3 unused = vec3(0.0);
    skin(position, normal, unused);
    vec4 world = matModel * position;
    vec3 n = mat3(matNormal) * normal;
    float len = length(n);
    if (len > 0.0) world.xyz += n / len * outlineWidth;
    gl_Position = matProjection * matView * world;
}
