// The sample actors' shader: Lambert diffuse from the main light with its shadow, the light probe, a fill of a
// third of the main light that shadows do not take (a character seen from its unlit side keeps its colours),
// and a rim light so it stays apart from the ground it stands on. Drawn with the pipeline's props.
#shader Actor/Lit
#tags Queue=Geometry RenderType=Opaque
#properties
_MainColor Color 1 1 1 1
_MainTex Texture white
_RimColor Color 0.22 0.22 0.26 1
_CullMode Float 2
_ReceiveShadows Float 1
#common
#include "../../shaderlib/lit.glsl"
uniform vec4 _MainColor;
uniform vec4 _RimColor;
#pass ActorForward
#tags LightMode=MapPhongForward
#state Cull [_CullMode]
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
    fragColor = vec4((diffuse + ProbeLight(n) * base.rgb) * HighQualityShadow(n) + _RimColor.rgb * rim, base.a);
}
#include "../../shaderlib/lit_depth_passes.glsl"
