#version 330
// Adds a band of scanColor where the scene's depth (0 at the near plane, 1 at the far one)
// lies within scanWidth behind scanDistance. The background (depth 1) is never scanned.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D depthTexture;
uniform float hasDepth;
uniform float scanDistance;
uniform float scanWidth;
uniform vec4 scanColor;
uniform vec2 clipPlanes;
uniform float orthographic;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    if (hasDepth > 0.5)
    {
        float d = texture(depthTexture, fragTexCoord).r;
        float n = clipPlanes.x, f = clipPlanes.y;
        float depth01 = d;
        if (orthographic < 0.5)
        {
            float z = d * 2.0 - 1.0;
            float eye = 2.0 * n * f / (f + n - z * (f - n));
            depth01 = (eye - n) / (f - n);
        }
        if (d < 1.0 && depth01 <= scanDistance && depth01 > scanDistance - scanWidth)
            c.rgb += scanColor.rgb * scanColor.a;
    }
    finalColor = c;
}
