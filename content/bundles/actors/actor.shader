// The sample actors' shader: Lambert diffuse from the main light with its shadow, the light probe, a fill of a
// third of the main light that shadows do not take (a character seen from its unlit side keeps its colours),
// and a rim light so it stays apart from the ground it stands on. Drawn with the pipeline's props.
#shader Actor/Lit
#tags Queue=Geometry RenderType=Opaque
#properties
_MainColor Color 1 1 1 1
_MainTex Texture white
_RimColor Color 0.22 0.22 0.26 1
_SrcBlend Float 1
_DstBlend Float 0
_EnableGray Float 0
_EnableRimLight Float 0
_RimLightColor Color 1 1 1 1
_RimLightIntensity Float 1
_RimLightFresnel Float 3
_PlanarShadowPlane Vector 0 1 0 0
_PlanarShadowPosition Vector 0 0 0 1
_EnablePlanarShadow Float 1
_CullMode Float 2
_ReceiveShadows Float 1
#common
#include "../../shaderlib/lit.glsl"
uniform vec4 _MainColor;
uniform vec4 _RimColor;
uniform float _EnableGray;
uniform float _EnableRimLight;
uniform vec4 _RimLightColor;
uniform float _RimLightIntensity;
uniform float _RimLightFresnel;
#pass ActorForward
#tags LightMode=MapPhongForward
#state Cull [_CullMode]
#state Blend [_SrcBlend] [_DstBlend]
#pragma multi_compile _ ENABLE_ALPHA_BLEND
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS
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
    vec4 base = texture(_MainTex, uv) * _MainColor;
    vec3 n = normalize(worldNormal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    vec3 diffuse = base.rgb * (max(dot(n, _MainLightDirection.xyz), 0.0) * MainLightRadiance(n) + _MainLightColor.rgb * 0.33);
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    vec3 color = (diffuse + ProbeLight(n) * base.rgb) * HighQualityShadow(n) + _RimColor.rgb * rim;
    // The actor looks: a rim light, grey, and translucency with the material's blend factors.
    if (_EnableRimLight > 0.5)
        color += _RimLightColor.rgb * (pow(1.0 - max(dot(n, v), 0.0), _RimLightFresnel) * _RimLightIntensity);
    if (_EnableGray > 0.5)
        color = vec3(dot(color, vec3(0.299, 0.587, 0.114)));
#ifdef ENABLE_ALPHA_BLEND
    fragColor = vec4(color, base.a);
#else
    fragColor = vec4(color, 1.0);
#endif
}
#include "../../shaderlib/lit_depth_passes.glsl"
