// The surface's picture at a texture coordinate. A video frame comes as three planes (Y in
// texture0, U and V at half size in texture1 and texture2, rows from the top) and is turned
// to RGB here with the frame's weights and offsets, as the engine turns it on the CPU.
#ifdef YUV
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform vec3 yuvToR;
uniform vec3 yuvToG;
uniform vec3 yuvToB;
uniform vec2 yuvOffsets;

vec4 picture(vec2 uv)
{
    vec2 st = vec2(uv.x, 1.0 - uv.y);
    vec3 yuv = vec3(texture(texture0, st).r, texture(texture1, st).r, texture(texture2, st).r) * 255.0;
    vec3 d = yuv - vec3(yuvOffsets.x, yuvOffsets.y, yuvOffsets.y);
    vec3 rgb = vec3(dot(yuvToR, d), dot(yuvToG, d), dot(yuvToB, d));
    return vec4(clamp(rgb / 255.0, 0.0, 1.0), 1.0);
}
#else
vec4 picture(vec2 uv)
{
    return texture(texture0, uv);
}
#endif
