// Screen-space ambient occlusion: 0 the occlusion term from "_CameraDepthTexture" (normals from the depth's
// neighbours), 1 to 3 depth-aware blurs, 4 the composite of "_MainTex" towards "_ScreenSpaceOcclusionColor".
#shader Hidden/Pipeline/Post/AmbientOcclusion
#common
#include "../../../shaderlib/post.glsl"
// (intensity, radius, size fraction, sample count)
uniform vec4 _ScreenSpaceOcclusionParams;
#define OCCLUSION_PARAMS _ScreenSpaceOcclusionParams
#include "../../../shaderlib/occlusion.glsl"
uniform sampler2D _ScreenSpaceOcclusionTexture;
uniform vec4 _ScreenSpaceOcclusionColor;
#pass Occlusion
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    float ao = Occlusion(uv);
    fragColor = vec4(ao, ao, ao, 1.0);
}
#pass BlurH
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    float ao = OcclusionBlur(uv, vec2(1.0, 0.0));
    fragColor = vec4(ao, ao, ao, 1.0);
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
    float ao = OcclusionBlur(uv, vec2(0.0, 1.0));
    fragColor = vec4(ao, ao, ao, 1.0);
}
#pass BlurFinal
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    float ao = OcclusionBlur(uv, vec2(0.7071, 0.7071));
    fragColor = vec4(ao, ao, ao, 1.0);
}
#pass Composite
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec4 color = texture(_MainTex, uv);
    float ao = texture(_ScreenSpaceOcclusionTexture, uv).r;
    float amount = (1.0 - ao) * _ScreenSpaceOcclusionParams.x;
    fragColor = vec4(mix(color.rgb, _ScreenSpaceOcclusionColor.rgb, clamp(amount, 0.0, 1.0)), color.a);
}
