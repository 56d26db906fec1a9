// The occlusion feature's passes: 0 the occlusion term from "_CameraDepthTexture", 1 to 3 depth-aware blurs (across,
// down, diagonal). The feature hands the last result to later shaders as "_ScreenSpaceOcclusionTexture".
#shader Hidden/Pipeline/Feature/SSAO
#common
#include "../../../shaderlib/post.glsl"
// (intensity, radius, size fraction, sample count)
uniform vec4 _SSAOParams;
#define OCCLUSION_PARAMS _SSAOParams
#include "../../../shaderlib/occlusion.glsl"
#pass Occlusion
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    // Intensity scales how far the occluded points go towards black.
    float ao = 1.0 - clamp((1.0 - Occlusion(uv)) * max(_SSAOParams.x, 0.0), 0.0, 1.0);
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
