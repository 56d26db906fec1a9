// Renders the procedural 1024 × 32 colour lookup table: every texel's colour from its own coordinates (32 slices of
// 32 × 32, blue across slices, on the log scale the uber pass encodes with), graded by white balance, colour
// adjustments and neutral tonemapping.
#shader Hidden/Pipeline/Post/ColorLut
#common
#include "../../../shaderlib/post.glsl"
#pass ColorLut
#state Cull Off
#state ZWrite Off
#state ZTest Always
#pragma multi_compile _ _COLOR_LOOKUP
#pragma multi_compile _ _WHITE_BALANCE
#pragma multi_compile _ _COLOR_ADJUSTMENT
#pragma multi_compile _ _TONEMAP_NEUTRAL
#vertex
void main() { PostVertex(); }
#fragment
uniform vec4 _Lut_Params;
uniform vec4 _ColorBalance;
uniform vec4 _HueSatCon;
uniform vec4 _ColorFilter;
uniform vec4 _TonemapParams1;
uniform vec4 _TonemapParams2;

vec3 DecodeLut(vec3 e)
{
    return exp2(e * log2(17.0)) - 1.0;
}

vec3 EncodeLut(vec3 c)
{
    return log2(max(c, vec3(0.0)) + 1.0) / log2(17.0);
}

// Linear sRGB to LMS and back: the sRGB-to-XYZ matrix (D65) followed by CAT02.
vec3 LinearToLMS(vec3 c)
{
    return vec3(dot(vec3(3.90405e-1, 5.49941e-1, 8.92632e-3), c),
                dot(vec3(7.08416e-2, 9.63172e-1, 1.35775e-3), c),
                dot(vec3(2.31082e-2, 1.28021e-1, 9.36245e-1), c));
}

vec3 LMSToLinear(vec3 c)
{
    return vec3(dot(vec3(2.85847e+0, -1.62879e+0, -2.48910e-2), c),
                dot(vec3(-2.10182e-1, 1.15820e+0, 3.24281e-4), c),
                dot(vec3(-4.18120e-2, -1.18169e-1, 1.06867e+0), c));
}

vec3 RgbToHsv(vec3 c)
{
    vec4 k = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, k.wz), vec4(c.gb, k.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-4)), d / (q.x + 1e-4), q.x);
}

vec3 HsvToRgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}

vec3 NeutralCurve(vec3 x, float a, float b, float c, float d, float e, float f)
{
    return ((x * (a * x + c * b) + d * e) / (x * (a * x + b) + d * f)) - e / f;
}

vec3 NeutralTonemap(vec3 x)
{
    float a = _TonemapParams1.x, b = _TonemapParams1.y, c = _TonemapParams1.z, d = _TonemapParams1.w;
    float e = _TonemapParams2.x, f = _TonemapParams2.y;
    float whiteLevel = _TonemapParams2.z, whiteClip = max(_TonemapParams2.w, 1e-4);
    vec3 whiteScale = vec3(1.0) / NeutralCurve(vec3(whiteLevel), a, b, c, d, e, f);
    x = NeutralCurve(x * whiteScale, a, b, c, d, e, f);
    x *= whiteScale;
    return x / whiteClip;
}

void main()
{
    // Texel centre to cell: red and green within the slice, blue by the slice.
    float height = _Lut_Params.x;
    vec2 at = uv - _Lut_Params.yz;
    vec3 cell = vec3(fract(at.x * height) * _Lut_Params.w, at.y * _Lut_Params.w, floor(at.x * height) / (height - 1.0));
    vec3 color = DecodeLut(clamp(cell, 0.0, 1.0));
#ifdef _WHITE_BALANCE
    color = LMSToLinear(LinearToLMS(color) * _ColorBalance.rgb);
#endif
#ifdef _COLOR_ADJUSTMENT
    color *= _ColorFilter.rgb;
    // Contrast about middle grey on the table's log scale.
    float grey = EncodeLut(vec3(0.18)).r;
    color = DecodeLut(max((EncodeLut(color) - grey) * _HueSatCon.z + grey, vec3(0.0)));
    vec3 hsv = RgbToHsv(color);
    hsv.x = fract(hsv.x + _HueSatCon.x);
    color = HsvToRgb(hsv);
    float luma = Luminance(color);
    color = max(vec3(luma) + (color - vec3(luma)) * _HueSatCon.y, vec3(0.0));
#endif
#ifdef _TONEMAP_NEUTRAL
    color = NeutralTonemap(color);
#endif
    fragColor = vec4(max(color, vec3(0.0)), 1.0);
}
