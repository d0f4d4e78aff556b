#version 330
// Keys out every texel whose red, green and blue each lie inside their range.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 keyMin;
uniform vec3 keyMax;
uniform float keyOn;
out vec4 finalColor;

#include "picture.glsl"

void main()
{
    vec4 t = picture(fragTexCoord);
    if (keyOn > 0.5 && all(greaterThanEqual(t.rgb, keyMin)) && all(lessThanEqual(t.rgb, keyMax))) discard;
    finalColor = t * colDiffuse * fragColor;
}
