#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;

#include "picture.glsl"

void main()
{
    finalColor = picture(fragTexCoord) * colDiffuse * fragColor;
}
