// The actors' shader: the main texture tinted by "_MainColor", unlit so that the material sets and looks show as
// they are written. Looks switch on grey ("_EnableGray"), a multi-colour tint ("_EnableMultiColor"), a rim light
// ("_EnableRimLight") and translucency ("ENABLE_ALPHA_BLEND" with the blend factors "_SrcBlend" and "_DstBlend");
// the planar shadow, depth and shadow-caster passes are the lit shaders'.
#shader Tev/Actor
#tags Queue=Geometry RenderType=Opaque
#properties
_MainColor Color 1 1 1 1
_MainTex Texture white
_SrcBlend Float 1
_DstBlend Float 0
_ZWrite Float 1
_CullMode Float 2
_EnableGray Float 0
_EnableMultiColor Float 0
_MultiColor Color 1 1 1 1
_EnableRimLight Float 0
_RimLightColor Color 1 1 1 1
_RimLightIntensity Float 1
_RimLightFresnel Float 3
_EnableClipRect Float 0
_ClipRect Vector 0 0 0 0
_PlanarShadowPlane Vector 0 1 0 0
_PlanarShadowPosition Vector 0 0 0 1
_EnablePlanarShadow Float 1
#common
#include "../../../shaderlib/lit.glsl"
uniform vec4 _MainColor;
uniform float _EnableGray;
uniform float _EnableMultiColor;
uniform vec4 _MultiColor;
uniform float _EnableRimLight;
uniform vec4 _RimLightColor;
uniform float _RimLightIntensity;
uniform float _RimLightFresnel;
#pass Forward
#tags LightMode=Forward
#state Cull [_CullMode]
#state ZWrite [_ZWrite]
#state Blend [_SrcBlend] [_DstBlend]
#pragma multi_compile _ ENABLE_ALPHA_BLEND
#vertex
void main()
{
    LitVertex();
}
#fragment
void main()
{
    vec4 base = texture(_MainTex, uv) * _MainColor;
    if (_EnableMultiColor > 0.5)
        base.rgb *= _MultiColor.rgb;
    if (_EnableRimLight > 0.5)
    {
        vec3 n = normalize(worldNormal);
        vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
        base.rgb += _RimLightColor.rgb * (pow(1.0 - max(dot(n, v), 0.0), _RimLightFresnel) * _RimLightIntensity);
    }
    if (_EnableGray > 0.5)
        base.rgb = vec3(dot(base.rgb, vec3(0.299, 0.587, 0.114)));
#ifndef ENABLE_ALPHA_BLEND
    base.a = 1.0;
#endif
    fragColor = base;
}
#include "../../../shaderlib/lit_depth_passes.glsl"
