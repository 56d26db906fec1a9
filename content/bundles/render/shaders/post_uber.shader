// The last post pass: bloom, the colour lookup table (with exposure) and the wave distortion in one full-screen draw.
#shader Hidden/Pipeline/Post/Uber
#common
#include "../../../shaderlib/post.glsl"
#pass Uber
#state Cull Off
#state ZWrite Off
#state ZTest Always
#pragma multi_compile _ _BLOOM
#pragma multi_compile _ _COLOR_LUT _USER_COLOR_LUT
#pragma multi_compile _ _DISTORTION_WAVE
#pragma multi_compile _ _LINEAR_TO_SRGB_CONVERSION
#vertex
void main() { PostVertex(); }
#fragment
uniform sampler2D _Bloom_Texture;
uniform vec4 _Bloom_Params;
uniform sampler2D _ColorLutTexture;
uniform vec4 _Lut_Params;
uniform vec4 _Distortion_Params;

// The table's colour for a coordinate in 0..1 per channel: 32 slices of 32 × 32 side by side, blue across slices.
vec3 SampleLut(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    float scale = _Lut_Params.z;
    float slice = c.b * scale;
    float s0 = floor(slice);
    vec2 texel = _Lut_Params.xy;
    vec2 at = vec2(c.r * scale * texel.x + texel.x * 0.5, c.g * scale * texel.y + texel.y * 0.5);
    vec3 a = texture(_ColorLutTexture, vec2(at.x + s0 * texel.y, at.y)).rgb;
    vec3 b = texture(_ColorLutTexture, vec2(at.x + min(s0 + 1.0, scale) * texel.y, at.y)).rgb;
    return mix(a, b, slice - s0);
}

// The procedural table covers 0 … 16 on a log scale so that bright colours keep their grading.
vec3 EncodeLut(vec3 c)
{
    return log2(max(c, vec3(0.0)) + 1.0) / log2(17.0);
}

vec3 LinearToSRGB(vec3 c)
{
    vec3 low = c * 12.92;
    vec3 high = 1.055 * pow(max(c, vec3(0.0)), vec3(1.0 / 2.4)) - 0.055;
    return mix(high, low, vec3(lessThanEqual(c, vec3(0.0031308))));
}

void main()
{
    vec2 at = uv;
#ifdef _DISTORTION_WAVE
    // A horizontal shift that waves down the screen: strength over width is the amplitude in screen widths.
    at.x += _Distortion_Params.x / max(_Distortion_Params.z, 1e-4) * sin(at.y * _Distortion_Params.y);
#endif
    vec4 color = texture(_MainTex, at);
#ifdef _BLOOM
    color.rgb += texture(_Bloom_Texture, at).rgb * _Bloom_Params.x * _Bloom_Params.yzw;
#endif
#ifdef _COLOR_LUT
    color.rgb = SampleLut(EncodeLut(color.rgb * _Lut_Params.w));
#endif
#ifdef _USER_COLOR_LUT
    color.rgb = mix(color.rgb, SampleLut(color.rgb), _Lut_Params.w);
#endif
#ifdef _LINEAR_TO_SRGB_CONVERSION
    color.rgb = LinearToSRGB(color.rgb);
#endif
    fragColor = color;
}
