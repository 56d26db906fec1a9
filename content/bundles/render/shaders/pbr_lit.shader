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
#pragma multi_compile_instancing
#vertex
void main()
{
    LitVertex();
}
#fragment
const float PI = 3.14159265;

// Lambert diffuse plus a GGX highlight with a combined visibility and Fresnel term.
vec3 Brdf(vec3 n, vec3 v, vec3 l, vec3 radiance, vec3 diffuse, vec3 f0, float roughness)
{
    float nl = max(dot(n, l), 0.0);
    if (nl <= 0.0)
        return vec3(0.0);
    vec3 h = normalize(l + v);
    float nh = max(dot(n, h), 0.0);
    float a2 = max(roughness * roughness, 2e-3);
    float d = nh * nh * (a2 - 1.0) + 1.0;
    float lh = max(dot(l, h), 0.1);
    float specular = a2 / (4.0 * PI * d * d * lh * lh * (roughness + 0.5));
    return (diffuse + f0 * specular) * radiance * nl;
}

void main()
{
    vec4 base = texture(_MainTex, uv) * _Color;
    vec3 diffuse = base.rgb * (1.0 - _Metallic);
    vec3 f0 = mix(vec3(0.04), base.rgb, _Metallic);
    float perceptual = 1.0 - _Smoothness;
    float roughness = perceptual * perceptual;
    vec3 n = normalize(worldNormal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    vec3 color = Brdf(n, v, _MainLightDirection.xyz, MainLightRadiance(n), diffuse, f0, roughness);
    for (int i = 0; i < AdditionalLightCount(); i++)
    {
        vec3 l, radiance;
        if (GetAdditionalLight(i, l, radiance))
            color += Brdf(n, v, l, radiance, diffuse, f0, roughness);
    }
    color += IndirectDiffuse(n) * diffuse;
    float nv = max(dot(n, v), 0.0);
    vec3 fresnel = f0 + (max(vec3(_Smoothness), f0) - f0) * pow(1.0 - nv, 5.0);
    color += IndirectSpecular(reflect(-v, n), perceptual) * fresnel / (roughness * roughness + 1.0);
    fragColor = vec4(color, base.a);
}
#include "../../../shaderlib/lit_depth_passes.glsl"
