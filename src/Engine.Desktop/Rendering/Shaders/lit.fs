#version 330
// Metal and rough surfaces: a GGX specular lobe and a Lambert diffuse term for each light, and
// an ambient term from the environment (the sky's picture reduced to a sky and a ground colour
// and, for reflections, the picture itself), in linear light. Colours arrive as they show on
// screen and are turned linear here; the result is turned back, both through curves close to the
// exact ones that cost a few multiplies and square roots instead of powers.
//
// Each program is built for what its material and mesh have: NORMAL_MAP (with VERTEX_TANGENTS
// when the mesh has tangents, else the frame comes from screen derivatives), METAL_ROUGH_MAP,
// OCCLUSION_MAP, EMISSION_MAP, SECOND_UV when a texture reads the second set, OWN_TRANSFORMS
// when a map reads other coordinates than the base colour, VERTEX_COLORS, ENVIRONMENT when
// the surroundings have a picture, UNLIT, and CUT_OUT, the only one that may discard fragments
// (the others keep the early depth test); LIGHTS is the number of lights, from 1 to 4, so that
// their loop unrolls and reads each light's uniforms directly. A software renderer runs both sides of every branch,
// so what a material lacks is left out of its program rather than skipped at run time.
in vec3 fragPosition;
in vec2 fragTexCoord;            // where the base colour reads
#ifdef OWN_TRANSFORMS
in vec2 fragSet0;
#ifdef SECOND_UV
in vec2 fragSet1;
#endif
#endif
in vec3 fragNormal;
#ifdef VERTEX_TANGENTS
in vec4 fragTangent;
#endif
#ifdef VERTEX_COLORS
in vec4 fragColor;
#endif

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
uniform float blended;

// Each other map's coordinate transform (engine row vectors): uv' = (u, v) * (m.xy; m.zw) + t.xy, read from set t.z.
uniform vec4 uvMetalM;  uniform vec3 uvMetalT;
uniform vec4 uvNormalM; uniform vec3 uvNormalT;
uniform vec4 uvOcclM;   uniform vec3 uvOcclT;
uniform vec4 uvEmitM;   uniform vec3 uvEmitT;

uniform vec3 viewPosition;
uniform vec4 lightVec[4];        // xyz: direction towards the light (w 0) or its position (w 1)
uniform vec4 lightColor[4];      // rgb: linear colour × intensity; a: 1 / range² of a point light, 0 for a directional one
uniform vec3 skyColor;
uniform vec3 groundColor;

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
#ifdef OWN_TRANSFORMS
#ifdef SECOND_UV
    vec2 uv = t.z > 0.5 ? fragSet1 : fragSet0;
#else
    vec2 uv = fragSet0;
#endif
    return vec2(uv.x * m.x + uv.y * m.z, uv.x * m.y + uv.y * m.w) + t.xy;
#else
    return fragTexCoord;
#endif
}

vec3 ambient(vec3 n)
{
    return mix(groundColor, skyColor, clamp(n.y * 0.5 + 0.5, 0.0, 1.0));
}

vec3 reflection(vec3 r, float rough)
{
    vec3 blurred = ambient(r);
#ifdef ENVIRONMENT
    float u = 0.5 + atan(r.x, r.z) / (2.0 * PI);
    float v = 0.5 + asin(clamp(r.y, -1.0, 1.0)) / PI;
    vec3 sharp = linear(texture(environmentMap, vec2(u, v)).rgb);
    return mix(sharp, blurred, clamp(rough * 1.6, 0.0, 1.0));
#else
    return blurred;
#endif
}

// The surface normal, facing the viewer on the back of a double-sided face, bent by the normal map.
vec3 surfaceNormal()
{
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
#ifdef NORMAL_MAP
    vec2 uv = uvOf(uvNormalM, uvNormalT);
#ifdef VERTEX_TANGENTS
    // A degenerate tangent leaves t and b 0, and so the normal unbent.
    vec3 t = fragTangent.xyz - n * dot(n, fragTangent.xyz);
    t *= inversesqrt(max(dot(t, t), 1e-20));
    vec3 b = cross(n, t) * (fragTangent.w < 0.0 ? -1.0 : 1.0);
#else
    // The frame in which the normal map's coordinates grow, from screen derivatives.
    vec3 dp1 = dFdx(fragPosition), dp2 = dFdy(fragPosition);
    vec2 duv1 = dFdx(uv), duv2 = dFdy(uv);
    vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
    float side = sign(dot(n, cross(dp1, dp2)));
    vec3 t = (dp2perp * duv1.x + dp1perp * duv2.x) * side;
    vec3 b = (dp2perp * duv1.y + dp1perp * duv2.y) * side;
    float scale = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-20));
    t *= scale;
    b *= scale;
#endif
    vec3 m = texture(texture2, uv).rgb * 2.0 - 1.0;
    m.xy *= normalScale;
    vec3 bumped = t * m.x + b * m.y + n * m.z;
    float length2 = dot(bumped, bumped);
    n = length2 > 1e-12 ? bumped * inversesqrt(length2) : n;
#endif
    return n;
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord);
#ifdef VERTEX_COLORS
    base *= fragColor;
#endif
    float alpha = base.a * baseFactor.a;
#ifdef CUT_OUT
    if (alpha < cutoff) discard;
#endif
    vec3 albedo = linear(base.rgb) * baseFactor.rgb;
#ifdef UNLIT
    finalColor = vec4(display(albedo), blended > 0.5 ? alpha : 1.0);
#else
    vec3 n = surfaceNormal();

    float metal = metallic;
    float rough = roughness;
#ifdef METAL_ROUGH_MAP
    vec4 mr = texture(texture1, uvOf(uvMetalM, uvMetalT));
    metal *= mr.b;
    rough *= mr.g;
#endif
    metal = clamp(metal, 0.0, 1.0);
    rough = clamp(rough, 0.04, 1.0);
    float a = rough * rough;
    float a2 = a * a;
    vec3 f0 = mix(vec3(0.04), albedo, metal);
    vec3 diffuseColor = albedo * (1.0 - metal);
    vec3 lambert = diffuseColor * (1.0 / PI);

    vec3 v = normalize(viewPosition - fragPosition);
    float nv = max(dot(n, v), 1e-4);
    // The Smith-Schlick visibility G / (4 nl nv) is 1 / (4 gl gv); its view half is the same for every light.
    float k = a * 0.5;
    float specularScale = a2 / (4.0 * PI * (nv * (1.0 - k) + k));
    vec3 lit = vec3(0.0);
    for (int i = 0; i < LIGHTS; i++)
    {
        // A directional light's vector has w 0 and length 1 and its 1 / range² is 0: it neither falls off nor fades.
        vec3 d = lightVec[i].xyz - fragPosition * lightVec[i].w;
        float dist2 = max(dot(d, d), 1e-8);
        vec3 l = d * inversesqrt(dist2);
        float reach = dist2 * lightColor[i].a;
        float fade = clamp(1.0 - reach * reach, 0.0, 1.0);
        vec3 radiance = lightColor[i].rgb * (fade * fade / max(dist2, 1e-4));
        // A light behind the surface adds nothing (nl 0), so there is no branch around it.
        float nl = max(dot(n, l), 0.0);
        vec3 hv = l + v;
        vec3 h = hv * inversesqrt(max(dot(hv, hv), 1e-8));
        float nh = max(dot(n, h), 0.0);
        float vh = max(dot(v, h), 0.0);
        float q = nh * nh * (a2 - 1.0) + 1.0;
        float specular = specularScale / (q * q * (nl * (1.0 - k) + k));
        vec3 f = f0 + (1.0 - f0) * fifth(1.0 - vh);
        lit += ((1.0 - f) * lambert + specular * f) * radiance * nl;
    }

    vec3 fAmbient = f0 + (max(vec3(1.0 - rough), f0) - f0) * fifth(1.0 - nv);
    vec3 ambientLight = diffuseColor * ambient(n) * (1.0 - fAmbient) + reflection(reflect(-v, n), rough) * fAmbient;
#ifdef OCCLUSION_MAP
    ambientLight *= 1.0 + occlusionStrength * (texture(occlusionMap, uvOf(uvOcclM, uvOcclT)).r - 1.0);
#endif

    vec3 glow = emission;
#ifdef EMISSION_MAP
    glow *= linear(texture(emissionMap, uvOf(uvEmitM, uvEmitT)).rgb);
#endif
    vec3 color = lit + ambientLight + glow;
    finalColor = vec4(display(clamp(color, 0.0, 1.0)), blended > 0.5 ? alpha : 1.0);
#endif
}
