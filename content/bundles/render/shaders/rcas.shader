// Robust contrast-adaptive sharpening of "_SourceTex" (same size as the bound target), after AMD FidelityFX Super
// Resolution 1 (MIT licence): a negative lobe on the four neighbours, as strong as the neighbourhood allows without
// clipping, scaled by "_FsrRcasCon".x (2 to the minus sharpness in stops).
#shader Hidden/Pipeline/Post/RCAS
#common
#include "../../../shaderlib/post.glsl"
uniform sampler2D _SourceTex;
uniform vec4 _SourceSize;
uniform vec4 _FsrRcasCon;
#pass RCAS
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
vec3 Tap(ivec2 at)
{
    return texelFetch(_SourceTex, clamp(at, ivec2(0), ivec2(_SourceSize.xy) - 1), 0).rgb;
}

void main()
{
    const float limit = 0.25 - 1.0 / 16.0;
    ivec2 ip = ivec2(gl_FragCoord.xy);
    //    b
    //  d e f
    //    h
    vec3 b = Tap(ip + ivec2(0, -1));
    vec3 d = Tap(ip + ivec2(-1, 0));
    vec3 e = Tap(ip);
    vec3 f = Tap(ip + ivec2(1, 0));
    vec3 h = Tap(ip + ivec2(0, 1));
    vec3 mn4 = min(min(b, d), min(f, h));
    vec3 mx4 = max(max(b, d), max(f, h));
    vec3 hitMin = mn4 / max(4.0 * mx4, vec3(1.0 / 32768.0));
    vec3 hitMax = (1.0 - mx4) / min(4.0 * mn4 - 4.0, vec3(-1.0 / 32768.0));
    vec3 lobeRGB = max(-hitMin, hitMax);
    float lobe = max(-limit, min(max(lobeRGB.r, max(lobeRGB.g, lobeRGB.b)), 0.0)) * _FsrRcasCon.x;
    float rcpL = 1.0 / (4.0 * lobe + 1.0);
    fragColor = vec4((lobe * (b + d + h + f) + e) * rcpL, 1.0);
}
