// The pipeline's physically based lit shader: a metallic-smoothness surface lit by the main light and the additional
// lights (each with its shadow), the light probe or lightmap and the reflection probe.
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
#pragma multi_compile_instancing
#vertex
void main()
{
    LitVertex();
}
#fragment
#include "../../../shaderlib/pbr_surface.glsl"
void main()
{
    vec4 base = texture(_MainTex, uv) * _Color;
    fragColor = vec4(PbrSurface(base.rgb), base.a);
}
#include "../../../shaderlib/lit_depth_passes.glsl"
