#version 330
// An equirectangular panorama around the camera: +z forward is the picture's middle, +y up its top.
in vec2 fragView;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform mat4 viewToWorld;
uniform vec2 halfExtent;
out vec4 finalColor;

void main()
{
    vec3 dir = normalize(mat3(viewToWorld) * vec3(fragView * halfExtent, 1.0));
    float u = 0.5 + atan(dir.x, dir.z) / 6.28318530718;
    float v = 0.5 + asin(clamp(dir.y, -1.0, 1.0)) / 3.14159265359;
    finalColor = texture(texture0, vec2(u, v)) * colDiffuse;
}
