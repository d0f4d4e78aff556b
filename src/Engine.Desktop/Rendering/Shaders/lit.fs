#version 330
// Metal and rough surfaces: a GGX specular lobe and a Lambert diffuse term for each light, and
// an ambient term from the environment (the sky's picture reduced to a sky and a ground colour
// and, for reflections, the picture itself), in linear light. Colours arrive as they show on
// screen and are turned linear here; the result is turned back, both through curves close to the
// exact ones that cost a few multiplies and square roots instead of powers. Only the cut-out
// build (CUT_OUT) may discard fragments: the others keep the early depth test.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragTangent;
in vec4 fragColor;

uniform sampler2D texture0;      // base colour
uniform sampler2D texture1;      // metallic (blue) and roughness (green)
uniform sampler2D texture2;      // tangent-space normals
uniform sampler2D occlusionMap;  // red: ambient occlusion
uniform sampler2D emissionMap;
uniform sampler2D environmentMap;

uniform vec4 baseFactor;         // the material's colour, rgb linear
uniform float metallic;
uniform float roughness;
uniform float normalScale;
uniform float occlusionStrength;
uniform vec3 emission;
uniform float cutoff;
uniform float unlit;
uniform float blended;
uniform vec4 has;                // normal map, occlusion map, emission map, metal-rough map: 1 when bound

// Each texture's coordinate transform (engine row vectors): uv' = (u, v) * (m.xy; m.zw) + t.xy, read from set t.z.
uniform vec4 uvBaseM;   uniform vec3 uvBaseT;
uniform vec4 uvMetalM;  uniform vec3 uvMetalT;
uniform vec4 uvNormalM; uniform vec3 uvNormalT;
uniform vec4 uvOcclM;   uniform vec3 uvOcclT;
uniform vec4 uvEmitM;   uniform vec3 uvEmitT;

uniform vec3 viewPosition;
uniform int lightCount;
uniform vec4 lightVec[4];        // xyz: direction towards the light (w 0) or its position (w 1)
uniform vec4 lightColor[4];      // rgb: linear colour × intensity; a: range of a point light
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform float hasEnvironment;

out vec4 finalColor;

const float PI = 3.14159265359;

vec3 linear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }
vec3 display(vec3 c)
{
    vec3 s1 = sqrt(c), s2 = sqrt(s1), s3 = sqrt(s2);
    return max(0.585122381 * s1 + 0.783140355 * s2 - 0.368262736 * s3, 0.0);
}

float fifth(float x)
{
    float x2 = x * x;
    return x2 * x2 * x;
}

vec2 uvOf(vec4 m, vec3 t)
{
    vec2 uv = t.z > 0.5 ? fragTexCoord2 : fragTexCoord;
    return vec2(uv.x * m.x + uv.y * m.z, uv.x * m.y + uv.y * m.w) + t.xy;
}

vec3 ambient(vec3 n)
{
    return mix(groundColor, skyColor, clamp(n.y * 0.5 + 0.5, 0.0, 1.0));
}

vec3 reflection(vec3 r, float rough)
{
    vec3 blurred = ambient(r);
    if (hasEnvironment < 0.5) return blurred;
    float u = 0.5 + atan(r.x, r.z) / (2.0 * PI);
    float v = 0.5 + asin(clamp(r.y, -1.0, 1.0)) / PI;
    vec3 sharp = linear(texture(environmentMap, vec2(u, v)).rgb);
    return mix(sharp, blurred, clamp(rough * 1.6, 0.0, 1.0));
}

void main()
{
    vec4 base = texture(texture0, uvOf(uvBaseM, uvBaseT)) * fragColor;
    float alpha = base.a * baseFactor.a;
#ifdef CUT_OUT
    if (alpha < cutoff) discard;
#endif
    vec3 albedo = linear(base.rgb) * baseFactor.rgb;
    if (unlit > 0.5)
    {
        finalColor = vec4(display(albedo), blended > 0.5 ? alpha : 1.0);
        return;
    }

    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    if (has.x > 0.5)
    {
        vec2 uv = uvOf(uvNormalM, uvNormalT);
        vec3 t;
        vec3 b;
        if (dot(fragTangent.xyz, fragTangent.xyz) > 1e-8)
        {
            t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
            b = cross(n, t) * (fragTangent.w < 0.0 ? -1.0 : 1.0);
        }
        else
        {
            // No tangents: the frame in which the normal map's coordinates grow, from screen derivatives.
            vec3 dp1 = dFdx(fragPosition), dp2 = dFdy(fragPosition);
            vec2 duv1 = dFdx(uv), duv2 = dFdy(uv);
            vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
            float side = sign(dot(n, cross(dp1, dp2)));
            t = (dp2perp * duv1.x + dp1perp * duv2.x) * side;
            b = (dp2perp * duv1.y + dp1perp * duv2.y) * side;
            float scale = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-20));
            t *= scale;
            b *= scale;
        }
        vec3 m = texture(texture2, uv).rgb * 2.0 - 1.0;
        m.xy *= normalScale;
        vec3 bumped = t * m.x + b * m.y + n * m.z;
        if (dot(bumped, bumped) > 1e-12) n = normalize(bumped);
    }

    float metal = metallic;
    float rough = roughness;
    if (has.w > 0.5)
    {
        vec4 mr = texture(texture1, uvOf(uvMetalM, uvMetalT));
        metal *= mr.b;
        rough *= mr.g;
    }
    metal = clamp(metal, 0.0, 1.0);
    rough = clamp(rough, 0.04, 1.0);
    float a = rough * rough;
    float a2 = a * a;
    vec3 f0 = mix(vec3(0.04), albedo, metal);
    vec3 diffuseColor = albedo * (1.0 - metal);

    vec3 v = normalize(viewPosition - fragPosition);
    float nv = max(dot(n, v), 1e-4);
    vec3 lit = vec3(0.0);
    for (int i = 0; i < lightCount && i < 4; i++)
    {
        vec3 l = lightVec[i].xyz;
        vec3 radiance = lightColor[i].rgb;
        if (lightVec[i].w > 0.5)
        {
            vec3 d = lightVec[i].xyz - fragPosition;
            float dist = length(d);
            l = d / max(dist, 1e-4);
            float reach = dist / max(lightColor[i].a, 1e-4);
            reach *= reach;
            float fade = clamp(1.0 - reach * reach, 0.0, 1.0);
            radiance *= fade * fade / max(dist * dist, 1e-4);
        }
        float nl = dot(n, l);
        if (nl <= 0.0) continue;
        vec3 h = normalize(l + v);
        float nh = max(dot(n, h), 0.0);
        float vh = max(dot(v, h), 0.0);
        float q = nh * nh * (a2 - 1.0) + 1.0;
        float d = a2 / (PI * q * q);
        float k = a / 2.0;
        float g = (nl / (nl * (1.0 - k) + k)) * (nv / (nv * (1.0 - k) + k));
        vec3 f = f0 + (1.0 - f0) * fifth(1.0 - vh);
        vec3 specular = d * g * f / max(4.0 * nl * nv, 1e-4);
        lit += ((1.0 - f) * diffuseColor / PI + specular) * radiance * nl;
    }

    float occlusion = 1.0;
    if (has.y > 0.5) occlusion = 1.0 + occlusionStrength * (texture(occlusionMap, uvOf(uvOcclM, uvOcclT)).r - 1.0);
    vec3 fAmbient = f0 + (max(vec3(1.0 - rough), f0) - f0) * fifth(1.0 - nv);
    vec3 ambientLight = (diffuseColor * ambient(n) * (1.0 - fAmbient) + reflection(reflect(-v, n), rough) * fAmbient) * occlusion;

    vec3 glow = emission;
    if (has.z > 0.5) glow *= linear(texture(emissionMap, uvOf(uvEmitM, uvEmitT)).rgb);
    vec3 color = lit + ambientLight + glow;
    finalColor = vec4(display(clamp(color, 0.0, 1.0)), blended > 0.5 ? alpha : 1.0);
}
