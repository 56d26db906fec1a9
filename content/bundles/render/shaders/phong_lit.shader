// The pipeline's cheap lit shader: Lambert diffuse with a Blinn-Phong highlight from the main light and the additional
// lights, and the light probe or lightmap. Map props draw its "MapPhongForward" pass; roles, which move through the
// lights, its "RolePhongForward" pass with a rim light instead of lightmaps.
#shader Tev/PhongLit
#tags Queue=Geometry RenderType=Opaque
#properties
_Color Color 1 1 1 1
_MainTex Texture white
_SpecColor Color 0.2 0.2 0.2 1
_Shininess Range 1 256 32
_RimColor Color 0.25 0.25 0.3 1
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
uniform vec4 _SpecColor;
uniform float _Shininess;
uniform vec4 _RimColor;
#ifdef SHADER_STAGE_FRAGMENT
#include "../../../shaderlib/ui_model.glsl"
vec3 Phong(vec3 n, vec3 v, vec3 l, vec3 radiance, vec3 albedo)
{
    float nl = max(dot(n, l), 0.0);
    float highlight = nl > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), _Shininess) : 0.0;
    return (albedo * nl + _SpecColor.rgb * highlight) * radiance;
}

vec3 PhongLighting(vec3 n, vec3 v, vec3 albedo)
{
    vec3 color = Phong(n, v, UIModelLightDirection(), MainLightRadiance(n), albedo);
    for (int i = 0; i < AdditionalLightCount(); i++)
    {
        vec3 l, radiance;
        if (GetAdditionalLight(i, l, radiance))
            color += Phong(n, v, l, radiance, albedo);
    }
    return color;
}
#endif
#pass MapPhongForward
#tags LightMode=MapPhongForward
#state Cull [_CullMode]
#state ZWrite [_ZWrite]
#state Blend [_SrcBlend] [_DstBlend]
#pragma multi_compile _ LIGHTMAP_ON
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS
#pragma multi_compile _ ENABLE_POST_EFFECT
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
void main()
{
    vec4 base = texture(_MainTex, uv) * _Color;
    vec3 n = normalize(worldNormal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    UIModelClip();
    fragColor = vec4(UIModelPostEffect((PhongLighting(n, v, base.rgb) + IndirectDiffuse(n) * base.rgb) * HighQualityShadow(n)), base.a);
}
#pass RolePhongForward
#tags LightMode=RolePhongForward
#state Cull [_CullMode]
#state ZWrite [_ZWrite]
#state Blend [_SrcBlend] [_DstBlend]
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS
#pragma multi_compile _ ENABLE_POST_EFFECT
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS_CASCADE
#pragma multi_compile _ _SHADOWS_SOFT
#pragma multi_compile _ _ENABLE_PIXEL_SHAODW
#pragma multi_compile _ _ADDITIONAL_LIGHT_SHADOWS
#pragma multi_compile _ _SCREEN_SPACE_OCCLUSION
#pragma multi_compile _ _HIGH_QUALITY_SHADOWS_ON
#vertex
void main()
{
    LitVertex();
}
#fragment
void main()
{
    vec4 base = texture(_MainTex, uv) * _Color;
    vec3 n = normalize(worldNormal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    UIModelClip();
    fragColor = vec4(UIModelPostEffect((PhongLighting(n, v, base.rgb) + ProbeLight(n) * base.rgb) * HighQualityShadow(n) + _RimColor.rgb * rim), base.a);
}
#include "../../../shaderlib/lit_depth_passes.glsl"
