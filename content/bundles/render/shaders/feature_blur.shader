// The blur feature's one pass: five taps of "_MainTex" along "_Offsets" (a step in texture coordinates), which the
// feature sets once down and once across.
#shader Hidden/Pipeline/Feature/Blur
#common
#include "../../../shaderlib/post.glsl"
uniform vec4 _Offsets;
#pass Blur
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 step = _Offsets.xy;
    vec4 sum = texture(_MainTex, uv) * 0.4;
    sum += (texture(_MainTex, uv + step) + texture(_MainTex, uv - step)) * 0.2;
    sum += (texture(_MainTex, uv + step * 2.0) + texture(_MainTex, uv - step * 2.0)) * 0.1;
    fragColor = sum;
}
