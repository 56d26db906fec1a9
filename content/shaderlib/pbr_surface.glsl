// The metallic-smoothness shading of the pbr lit shaders (fragment stage, after lit.glsl and with _Metallic and
// _Smoothness declared): PbrSurface(albedo) is the colour lit by the main light, the additional lights, the indirect
// diffuse and the reflection.
const float PI = 3.14159265;

// The direction towards the main light; a shader may define its own before including this file.
#ifndef MAIN_LIGHT_DIRECTION
#define MAIN_LIGHT_DIRECTION _MainLightDirection.xyz
#endif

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

vec3 PbrSurface(vec3 albedo)
{
    vec3 diffuse = albedo * (1.0 - _Metallic);
    vec3 f0 = mix(vec3(0.04), albedo, _Metallic);
    float perceptual = 1.0 - _Smoothness;
    float roughness = perceptual * perceptual;
    vec3 n = normalize(worldNormal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    vec3 color = Brdf(n, v, MAIN_LIGHT_DIRECTION, MainLightRadiance(n), diffuse, f0, roughness);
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
    return color * HighQualityShadow(n);
}
