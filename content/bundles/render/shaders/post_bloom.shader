// The bloom pyramid: 0 prefilter (threshold with a soft knee, clamp), 1 and 2 the two halves of a separable 9-tap
// down-sampling blur, 3 up-sampling with scatter, 4 a single-pass down-sampling blur.
#shader Hidden/Pipeline/Post/Bloom
#common
#include "../../../shaderlib/post.glsl"
// (scatter, clamp, threshold, knee)
uniform vec4 _Params;
uniform sampler2D _MainTexLowMip;
#pass Prefilter
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    vec3 c = texture(_MainTex, uv + vec2(-0.5, -0.5) * t).rgb + texture(_MainTex, uv + vec2(0.5, -0.5) * t).rgb
           + texture(_MainTex, uv + vec2(-0.5, 0.5) * t).rgb + texture(_MainTex, uv + vec2(0.5, 0.5) * t).rgb;
    c = min(vec3(_Params.y), c * 0.25);
    float threshold = _Params.z, knee = _Params.w;
    float brightness = max(max(c.r, c.g), c.b);
    float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-4);
    c *= max(brightness - threshold, soft) / max(brightness, 1e-4);
    fragColor = vec4(c, 1.0);
}
#pass BlurH
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
// Reads the level above, twice this size: its texels are half of ours.
void main()
{
    float t = _MainTex_TexelSize.x * 2.0;
    vec3 c = texture(_MainTex, uv - vec2(t * 4.0, 0.0)).rgb * 0.01621622
           + texture(_MainTex, uv - vec2(t * 3.0, 0.0)).rgb * 0.05405405
           + texture(_MainTex, uv - vec2(t * 2.0, 0.0)).rgb * 0.12162162
           + texture(_MainTex, uv - vec2(t, 0.0)).rgb * 0.19459459
           + texture(_MainTex, uv).rgb * 0.22702703
           + texture(_MainTex, uv + vec2(t, 0.0)).rgb * 0.19459459
           + texture(_MainTex, uv + vec2(t * 2.0, 0.0)).rgb * 0.12162162
           + texture(_MainTex, uv + vec2(t * 3.0, 0.0)).rgb * 0.05405405
           + texture(_MainTex, uv + vec2(t * 4.0, 0.0)).rgb * 0.01621622;
    fragColor = vec4(c, 1.0);
}
#pass BlurV
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    float t = _MainTex_TexelSize.y;
    vec3 c = texture(_MainTex, uv - vec2(0.0, t * 3.23076923)).rgb * 0.07027027
           + texture(_MainTex, uv - vec2(0.0, t * 1.38461538)).rgb * 0.31621622
           + texture(_MainTex, uv).rgb * 0.22702703
           + texture(_MainTex, uv + vec2(0.0, t * 1.38461538)).rgb * 0.31621622
           + texture(_MainTex, uv + vec2(0.0, t * 3.23076923)).rgb * 0.07027027;
    fragColor = vec4(c, 1.0);
}
#pass Upsample
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec3 high = texture(_MainTex, uv).rgb;
    vec3 low = texture(_MainTexLowMip, uv).rgb;
    fragColor = vec4(mix(high, low, _Params.x), 1.0);
}
#pass DownsampleSingle
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
// A 13-tap box of the level above: wide enough to blur while halving.
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    vec3 a = texture(_MainTex, uv + t * vec2(-2.0, -2.0)).rgb;
    vec3 b = texture(_MainTex, uv + t * vec2(0.0, -2.0)).rgb;
    vec3 c = texture(_MainTex, uv + t * vec2(2.0, -2.0)).rgb;
    vec3 d = texture(_MainTex, uv + t * vec2(-1.0, -1.0)).rgb;
    vec3 e = texture(_MainTex, uv + t * vec2(1.0, -1.0)).rgb;
    vec3 f = texture(_MainTex, uv + t * vec2(-2.0, 0.0)).rgb;
    vec3 g = texture(_MainTex, uv).rgb;
    vec3 h = texture(_MainTex, uv + t * vec2(2.0, 0.0)).rgb;
    vec3 i = texture(_MainTex, uv + t * vec2(-1.0, 1.0)).rgb;
    vec3 j = texture(_MainTex, uv + t * vec2(1.0, 1.0)).rgb;
    vec3 k = texture(_MainTex, uv + t * vec2(-2.0, 2.0)).rgb;
    vec3 l = texture(_MainTex, uv + t * vec2(0.0, 2.0)).rgb;
    vec3 m = texture(_MainTex, uv + t * vec2(2.0, 2.0)).rgb;
    vec3 sum = (d + e + i + j) * 0.125 + (a + b + f + g) * 0.03125 + (b + c + g + h) * 0.03125
             + (f + g + k + l) * 0.03125 + (g + h + l + m) * 0.03125;
    fragColor = vec4(sum, 1.0);
}
