// The pipeline's physically based lit shader: a metallic-smoothness surface lit by the main light and the additional
// lights (each with its shadow), the light probe or lightmap and the reflection probe; as a model inside a UI panel,
// clipped, virtually lit and greyed as shaderlib/ui_model.glsl says.
#shader Tev/PbrLit
#tags Queue=Geometry RenderType=Opaque
#properties
_Color Color 1 1 1 1
_MainTex Texture white
_Metallic Range 0 1 0
_Smoothness Range 0 1 0.5
_SrcBlend Float 1
_DstBlend Float 0
_ZWrite Float 1
_CullMode Float 2
_ReceiveShadows Float 1
_PlanarShadowPlane Vector 0 1 0 0
_PlanarShadowPosition Vector 0 0 0 1
_EnablePlanarShadow Float 1
_EnableClipRect Float 0
_ClipRect Vector -32767 -32767 32767 32767
_ClipSpaceClipRect Float 0
_EnableVirtualLightDir Float 0
_VirtualLightDir Vector 0 0 1 0
_PostEffectType Float 0
#common
#include "../../../shaderlib/lit.glsl"
uniform vec4 _Color;
uniform float _Metallic;
uniform float _Smoothness;
#pass Forward
#tags LightMode=Forward
#state Cull [_CullMode]
#state ZWrite [_ZWrite]
#state Blend [_SrcBlend] [_DstBlend]
#pragma multi_compile _ LIGHTMAP_ON
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS_CASCADE
#pragma multi_compile _ _SHADOWS_SOFT
#pragma multi_compile _ _ENABLE_PIXEL_SHAODW
#pragma multi_compile _ _ADDITIONAL_LIGHT_SHADOWS
#pragma multi_compile _ _SCREEN_SPACE_OCCLUSION
#pragma multi_compile _ _HIGH_QUALITY_SHADOWS_ON
#pragma multi_compile _ ENABLE_POST_EFFECT
#pragma multi_compile_instancing
#vertex
void main()
{
    LitVertex();
}
#fragment
#include "../../../shaderlib/ui_model.glsl"
#define MAIN_LIGHT_DIRECTION UIModelLightDirection()
#include "../../../shaderlib/pbr_surface.glsl"
void main()
{
    UIModelClip();
    vec4 base = texture(_MainTex, uv) * _Color;
    fragColor = vec4(UIModelPostEffect(PbrSurface(base.rgb)), base.a);
}
#include "../../../shaderlib/lit_depth_passes.glsl"
