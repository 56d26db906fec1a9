// The distortion feature's warp: "_MainTex" read "_DistortionOffsetTex" (0 to 1 in red) times "_DistortionScale"
// away, in texture coordinates.
#shader Hidden/Pipeline/Feature/DistortionBlit
#properties
_DistortionScale Vector 0.05 0 0 0
#common
#include "../../../shaderlib/post.glsl"
uniform sampler2D _DistortionOffsetTex;
uniform vec4 _DistortionScale;
#pass Distortion
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    float amount = texture(_DistortionOffsetTex, uv).r;
    fragColor = texture(_MainTex, uv + amount * _DistortionScale.xy);
}
