#version 330
// A soft light from above the camera: surfaces facing away from it keep most of their colour.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDirection;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float len = length(fragNormal);
    float lambert = len > 0.0 ? max(dot(fragNormal / len, lightDirection), 0.0) : 1.0;
    finalColor = vec4(c.rgb * (0.55 + 0.45 * lambert), c.a);
}
