// Depth of field. Gaussian: 0 confusion circles from "_CoCParams" (start, end, radius), 1 half-size prefilter,
// 2 and 3 the separable blur, 4 the composite of "_ColorTexture" and "_BlurTexture" by "_FullCoCTexture". Lens:
// 5 signed confusion circles from "_NewCoCParams" (focus distance, coefficient, largest circle, 1 / aspect),
// 6 half-size prefilter with the circle in alpha, 7 the composite, 8 to 11 bokeh discs of growing kernels, 12 a tent
// post filter, 13 a separable blur along "_Offsets".
#shader Hidden/Pipeline/Post/DepthOfField
#common
#include "../../../shaderlib/post.glsl"
uniform vec4 _CoCParams;
uniform vec4 _NewCoCParams;
uniform vec4 _Offsets;
uniform sampler2D _FullCoCTexture;
uniform sampler2D _BlurTexture;
#pass CoCCalculation
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    float depth = SampleEyeDepth(uv);
    float coc = clamp((depth - _CoCParams.x) / max(_CoCParams.y - _CoCParams.x, 1e-4), 0.0, 1.0);
    fragColor = vec4(coc, 0.0, 0.0, 1.0);
}
#pass FragPrefilter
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
    fragColor = vec4(c * 0.25, 1.0);
}
#pass FragBlurH
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
// Nine taps, six half-size texels apart at radius 1 (a half width of 1080): the same share of the screen at any size.
void main()
{
    vec2 t = _MainTex_TexelSize.xy * vec2(1.0, 0.0) * (6.0 * _CoCParams.z);
    vec3 c = texture(_MainTex, uv).rgb * 0.22702703;
    c += (texture(_MainTex, uv - t).rgb + texture(_MainTex, uv + t).rgb) * 0.19459459;
    c += (texture(_MainTex, uv - t * 2.0).rgb + texture(_MainTex, uv + t * 2.0).rgb) * 0.12162162;
    c += (texture(_MainTex, uv - t * 3.0).rgb + texture(_MainTex, uv + t * 3.0).rgb) * 0.05405405;
    c += (texture(_MainTex, uv - t * 4.0).rgb + texture(_MainTex, uv + t * 4.0).rgb) * 0.01621622;
    fragColor = vec4(c, 1.0);
}
#pass FragBlurV
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
// Nine taps, six half-size texels apart at radius 1 (a half width of 1080): the same share of the screen at any size.
void main()
{
    vec2 t = _MainTex_TexelSize.xy * vec2(0.0, 1.0) * (6.0 * _CoCParams.z);
    vec3 c = texture(_MainTex, uv).rgb * 0.22702703;
    c += (texture(_MainTex, uv - t).rgb + texture(_MainTex, uv + t).rgb) * 0.19459459;
    c += (texture(_MainTex, uv - t * 2.0).rgb + texture(_MainTex, uv + t * 2.0).rgb) * 0.12162162;
    c += (texture(_MainTex, uv - t * 3.0).rgb + texture(_MainTex, uv + t * 3.0).rgb) * 0.05405405;
    c += (texture(_MainTex, uv - t * 4.0).rgb + texture(_MainTex, uv + t * 4.0).rgb) * 0.01621622;
    fragColor = vec4(c, 1.0);
}
#pass FragComposite
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec3 sharp = texture(_MainTex, uv).rgb;
    vec3 blurred = texture(_BlurTexture, uv).rgb;
    float coc = texture(_FullCoCTexture, uv).r;
    fragColor = vec4(mix(sharp, blurred, coc), 1.0);
}
#pass FragCoCNew
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    float depth = SampleEyeDepth(uv);
    // Signed circle (negative in front of the focus), as a fraction of the largest, stored in 0..1.
    float coc = (1.0 - _NewCoCParams.x / max(depth, 1e-4)) * _NewCoCParams.y;
    coc = clamp(coc / max(_NewCoCParams.z, 1e-5), -1.0, 1.0);
    fragColor = vec4(coc * 0.5 + 0.5, 0.0, 0.0, 1.0);
}
#pass FragPrefilterNew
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
    float coc = texture(_FullCoCTexture, uv).r * 2.0 - 1.0;
    fragColor = vec4(c * 0.25, abs(coc));
}
#pass FragCombineNew
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec3 sharp = texture(_MainTex, uv).rgb;
    vec4 blurred = texture(_BlurTexture, uv);
    float coc = abs(texture(_FullCoCTexture, uv).r * 2.0 - 1.0);
    fragColor = vec4(mix(sharp, blurred.rgb, smoothstep(0.05, 0.5, coc)), 1.0);
}
#pass BokehSmallKernel
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    // Rings of samples over the largest circle; a sample counts where its own circle reaches this pixel.
    const int RINGS = 1;
    vec2 radius = vec2(_NewCoCParams.z * _NewCoCParams.w, _NewCoCParams.z);
    vec4 centre = texture(_MainTex, uv);
    vec3 sum = centre.rgb;
    float weight = 1.0;
    for (int ring = 1; ring <= RINGS; ring++)
    {
        int count = ring * 6;
        float r = float(ring) / float(RINGS);
        for (int i = 0; i < count; i++)
        {
            float a = 6.2831853 * (float(i) + 0.5 * float(ring & 1)) / float(count);
            vec4 s = texture(_MainTex, uv + vec2(cos(a), sin(a)) * r * radius);
            float w = clamp((max(s.a, centre.a) - r) * 4.0 + 1.0, 0.0, 1.0);
            sum += s.rgb * w;
            weight += w;
        }
    }
    fragColor = vec4(sum / weight, centre.a);
}
#pass BokehMediumKernel
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    // Rings of samples over the largest circle; a sample counts where its own circle reaches this pixel.
    const int RINGS = 2;
    vec2 radius = vec2(_NewCoCParams.z * _NewCoCParams.w, _NewCoCParams.z);
    vec4 centre = texture(_MainTex, uv);
    vec3 sum = centre.rgb;
    float weight = 1.0;
    for (int ring = 1; ring <= RINGS; ring++)
    {
        int count = ring * 6;
        float r = float(ring) / float(RINGS);
        for (int i = 0; i < count; i++)
        {
            float a = 6.2831853 * (float(i) + 0.5 * float(ring & 1)) / float(count);
            vec4 s = texture(_MainTex, uv + vec2(cos(a), sin(a)) * r * radius);
            float w = clamp((max(s.a, centre.a) - r) * 4.0 + 1.0, 0.0, 1.0);
            sum += s.rgb * w;
            weight += w;
        }
    }
    fragColor = vec4(sum / weight, centre.a);
}
#pass BokehLargeKernel
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    // Rings of samples over the largest circle; a sample counts where its own circle reaches this pixel.
    const int RINGS = 3;
    vec2 radius = vec2(_NewCoCParams.z * _NewCoCParams.w, _NewCoCParams.z);
    vec4 centre = texture(_MainTex, uv);
    vec3 sum = centre.rgb;
    float weight = 1.0;
    for (int ring = 1; ring <= RINGS; ring++)
    {
        int count = ring * 6;
        float r = float(ring) / float(RINGS);
        for (int i = 0; i < count; i++)
        {
            float a = 6.2831853 * (float(i) + 0.5 * float(ring & 1)) / float(count);
            vec4 s = texture(_MainTex, uv + vec2(cos(a), sin(a)) * r * radius);
            float w = clamp((max(s.a, centre.a) - r) * 4.0 + 1.0, 0.0, 1.0);
            sum += s.rgb * w;
            weight += w;
        }
    }
    fragColor = vec4(sum / weight, centre.a);
}
#pass BokehVeryLargeKernel
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    // Rings of samples over the largest circle; a sample counts where its own circle reaches this pixel.
    const int RINGS = 4;
    vec2 radius = vec2(_NewCoCParams.z * _NewCoCParams.w, _NewCoCParams.z);
    vec4 centre = texture(_MainTex, uv);
    vec3 sum = centre.rgb;
    float weight = 1.0;
    for (int ring = 1; ring <= RINGS; ring++)
    {
        int count = ring * 6;
        float r = float(ring) / float(RINGS);
        for (int i = 0; i < count; i++)
        {
            float a = 6.2831853 * (float(i) + 0.5 * float(ring & 1)) / float(count);
            vec4 s = texture(_MainTex, uv + vec2(cos(a), sin(a)) * r * radius);
            float w = clamp((max(s.a, centre.a) - r) * 4.0 + 1.0, 0.0, 1.0);
            sum += s.rgb * w;
            weight += w;
        }
    }
    fragColor = vec4(sum / weight, centre.a);
}
#pass PostFilter
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 t = _MainTex_TexelSize.xy * 0.5;
    vec4 c = texture(_MainTex, uv + vec2(-t.x, -t.y)) + texture(_MainTex, uv + vec2(t.x, -t.y))
           + texture(_MainTex, uv + vec2(-t.x, t.y)) + texture(_MainTex, uv + vec2(t.x, t.y));
    fragColor = c * 0.25;
}
#pass AfterAOBlur
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 o = _Offsets.xy;
    vec4 c = texture(_MainTex, uv - o * 2.0) * 0.1 + texture(_MainTex, uv - o) * 0.2 + texture(_MainTex, uv) * 0.4
           + texture(_MainTex, uv + o) * 0.2 + texture(_MainTex, uv + o * 2.0) * 0.1;
    fragColor = c;
}
