// Shared by the pipeline's lit shaders, included in their #common block: each stage sees its own half.
//
// Vertex: LitVertex() writes the world position and normal, the texture coordinates and, for instanced draws
// (INSTANCING_ON), the instance's light probe and lightmap scale-offset (entry _InstanceOffset + gl_InstanceID of the
// draw's arrays).
//
// Fragment: the main light ("_MainLightDirection" towards it, "_MainLightColor") with its cascaded shadow
// (_MAIN_LIGHT_SHADOWS, _MAIN_LIGHT_SHADOWS_CASCADE, _SHADOWS_SOFT, _ENABLE_PIXEL_SHAODW), up to eight additional lights
// picked by the renderer's per-object light indices from the pipeline's light arrays with their atlas shadows
// (_ADDITIONAL_LIGHT_SHADOWS), the light probe or the lightmap (LIGHTMAP_ON), and the reflection probe or, without one,
// the scene's indirect specular colour. A pass that receives shadows declares these five keywords in multi_compile
// lines and lights with MainLightRadiance(n); its shader has the property "_ReceiveShadows" (1, 0 for a renderer that
// receives none). A pass that declares _SCREEN_SPACE_OCCLUSION too has its ambient light darkened by the screen-space
// occlusion.
//
// HighQualityShadow(n) is 1, or inside the high-quality shadow map of a few actors (_HIGH_QUALITY_SHADOWS_ON) down to
// 1 - its strength: the lit shaders scale their whole shading with it, as the UI cameras it serves gather no lights.
//
// A cluster shader defines LIT_CLUSTER before the include: it writes the vertex outputs itself (with the lightmap slice
// in lightmapSlice), keeps _MainTex_ST in its per-material block and samples _MainTex and _Lightmap as arrays.
#define SH_INSTANCES 256
#ifndef LIT_CLUSTER
uniform vec4 _MainTex_ST;
#endif
#if defined(SHADER_STAGE_VERTEX) && !defined(LIT_CLUSTER)
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 4) in vec2 inTexCoord0;
layout(location = 5) in vec2 inTexCoord1;
uniform mat4 _MatrixVP;
#ifdef INSTANCING_ON
layout(std140) uniform _InstanceBuffer { mat4 _InstanceObjectToWorld[INSTANCE_CHUNK_SIZE]; };
uniform int _InstanceOffset;
uniform vec4 _SHArArray[SH_INSTANCES];
uniform vec4 _SHAgArray[SH_INSTANCES];
uniform vec4 _SHAbArray[SH_INSTANCES];
uniform vec4 _SHBrArray[SH_INSTANCES];
uniform vec4 _SHBgArray[SH_INSTANCES];
uniform vec4 _SHBbArray[SH_INSTANCES];
uniform vec4 _SHCArray[SH_INSTANCES];
#ifdef LIGHTMAP_ON
layout(std140) uniform InstancingPerDraw { vec4 _LightmapSTArray[SH_INSTANCES]; };
#endif
flat out vec4 instanceSH[7];
#else
uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform vec4 _LightmapST;
#endif
out vec2 uv;
out vec2 lightmapUV;
out vec3 worldNormal;
out vec3 worldPosition;

void LitVertex()
{
#ifdef INSTANCING_ON
    mat4 objectToWorld = _InstanceObjectToWorld[gl_InstanceID];
    // The normal matrix is the inverse transpose; multiplying with the vector on the left transposes.
    mat3 worldToObject = inverse(mat3(objectToWorld));
    int instance = min(_InstanceOffset + gl_InstanceID, SH_INSTANCES - 1);
    instanceSH[0] = _SHArArray[instance];
    instanceSH[1] = _SHAgArray[instance];
    instanceSH[2] = _SHAbArray[instance];
    instanceSH[3] = _SHBrArray[instance];
    instanceSH[4] = _SHBgArray[instance];
    instanceSH[5] = _SHBbArray[instance];
    instanceSH[6] = _SHCArray[instance];
#ifdef LIGHTMAP_ON
    vec4 lightmapST = _LightmapSTArray[instance];
#else
    vec4 lightmapST = vec4(1.0, 1.0, 0.0, 0.0);
#endif
#else
    mat4 objectToWorld = _ObjectToWorld;
    mat3 worldToObject = mat3(_WorldToObject);
    vec4 lightmapST = _LightmapST;
#endif
    vec4 world = objectToWorld * vec4(inPosition, 1.0);
    worldPosition = world.xyz;
    worldNormal = normalize(inNormal * worldToObject);
    uv = inTexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    lightmapUV = inTexCoord1 * lightmapST.xy + lightmapST.zw;
    gl_Position = _MatrixVP * world;
}
#endif

#ifdef SHADER_STAGE_FRAGMENT
#define MAX_ADDITIONAL_LIGHTS 32
#ifdef LIT_CLUSTER
uniform sampler2DArray _MainTex;
#else
uniform sampler2D _MainTex;
#endif
uniform vec4 _MainLightDirection;
uniform vec4 _MainLightColor;
uniform vec4 _AdditionalLightsCount;
uniform vec4 _AdditionalLightsPosition[MAX_ADDITIONAL_LIGHTS];
uniform vec4 _AdditionalLightsColor[MAX_ADDITIONAL_LIGHTS];
uniform vec4 _AdditionalLightsAttenuation[MAX_ADDITIONAL_LIGHTS];
uniform vec4 _AdditionalLightsSpotDir[MAX_ADDITIONAL_LIGHTS];
uniform vec4 _LightIndices0;
uniform vec4 _LightIndices1;
uniform vec4 _LightData;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _IndirectSpecColor;
uniform samplerCube _SpecCube0;
uniform vec4 _SpecCube0_HDR;
#if defined(LIGHTMAP_ON) && defined(LIT_CLUSTER)
uniform sampler2DArray _Lightmap;
flat in float lightmapSlice;
#elif defined(LIGHTMAP_ON)
uniform sampler2D _Lightmap;
#endif
// Cluster draws are instanced but take the probe from the draw's own values.
#if defined(INSTANCING_ON) && !defined(LIT_CLUSTER)
flat in vec4 instanceSH[7];
#else
uniform vec4 _SHAr;
uniform vec4 _SHAg;
uniform vec4 _SHAb;
uniform vec4 _SHBr;
uniform vec4 _SHBg;
uniform vec4 _SHBb;
uniform vec4 _SHC;
#endif
in vec2 uv;
in vec2 lightmapUV;
in vec3 worldNormal;
in vec3 worldPosition;
out vec4 fragColor;

#if defined(_MAIN_LIGHT_SHADOWS) || defined(_ADDITIONAL_LIGHT_SHADOWS)
uniform float _ReceiveShadows;

// The compare result of a shadow atlas at coord (texture x, y and the depth to compare); with _SHADOWS_SOFT the mean
// of four taps half a texel around it.
float SampleShadowmap(sampler2DShadow map, vec3 coord, vec2 texel)
{
#ifdef _SHADOWS_SOFT
    vec2 t = texel * 0.5;
    return 0.25 * (texture(map, vec3(coord.xy + vec2(-t.x, -t.y), coord.z)) + texture(map, vec3(coord.xy + vec2(t.x, -t.y), coord.z))
        + texture(map, vec3(coord.xy + vec2(-t.x, t.y), coord.z)) + texture(map, vec3(coord.xy + vec2(t.x, t.y), coord.z)));
#else
    return texture(map, coord);
#endif
}
#endif

#ifdef _MAIN_LIGHT_SHADOWS
#define MAX_SHADOW_CASCADES 4
uniform sampler2DShadow _MainLightShadowmapTexture;
uniform mat4 _MainLightWorldToShadow[MAX_SHADOW_CASCADES + 1];
uniform vec4 _MainLightShadowParams;
uniform vec4 _ShadowDistanceFade;
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSpheres1;
uniform vec4 _CascadeShadowSplitSpheres2;
uniform vec4 _CascadeShadowSplitSpheres3;
uniform vec4 _CascadeShadowSplitSphereRadii;
#ifdef _ENABLE_PIXEL_SHAODW
uniform vec4 _MainLightCascadePixelData[MAX_SHADOW_CASCADES];
#endif

// The first cascade whose culling sphere holds the point; MAX_SHADOW_CASCADES past the last.
int MainLightCascade(vec3 position)
{
#ifdef _MAIN_LIGHT_SHADOWS_CASCADE
    vec3 d0 = position - _CascadeShadowSplitSpheres0.xyz;
    vec3 d1 = position - _CascadeShadowSplitSpheres1.xyz;
    vec3 d2 = position - _CascadeShadowSplitSpheres2.xyz;
    vec3 d3 = position - _CascadeShadowSplitSpheres3.xyz;
    vec4 inside = vec4(lessThan(vec4(dot(d0, d0), dot(d1, d1), dot(d2, d2), dot(d3, d3)), _CascadeShadowSplitSphereRadii));
    inside.yzw = clamp(inside.yzw - inside.xyz, 0.0, 1.0);
    return int(4.0 - dot(inside, vec4(4.0, 3.0, 2.0, 1.0)));
#else
    return 0;
#endif
}

// 1 where the main light reaches the point, down to 1 - strength in its shadow; faded out towards the shadow distance.
float MainLightShadow(vec3 position, vec3 n)
{
    if (_ReceiveShadows < 0.5)
        return 1.0;
    int cascade = MainLightCascade(position);
    if (cascade >= MAX_SHADOW_CASCADES)
        return 1.0;
    vec3 p = position;
#ifdef _ENABLE_PIXEL_SHAODW
    // The bias its cascade's casters were drawn with (negative), taken again at the receiver: towards the light and
    // out along the normal.
    vec4 bias = _MainLightCascadePixelData[cascade];
    p -= _MainLightDirection.xyz * bias.x + n * bias.y;
#endif
    vec4 s = _MainLightWorldToShadow[cascade] * vec4(p, 1.0);
    // Past the light's far plane nothing was drawn; outside the tile the sample lands on its cleared border.
    float lit = s.z >= 1.0 ? 1.0 : SampleShadowmap(_MainLightShadowmapTexture, s.xyz, 1.0 / vec2(textureSize(_MainLightShadowmapTexture, 0)));
    float strength = _MainLightShadowParams.x;
    float attenuation = mix(1.0, lit, strength);
#ifdef _ENABLE_PIXEL_SHAODW
    // Faces turned from the light shade themselves: fully below the threshold of the half-Lambert term, not at all
    // above the threshold plus the range.
    float halfLambert = dot(n, _MainLightDirection.xyz) * 0.5 + 0.5;
    float front = clamp((halfLambert - _MainLightShadowParams.y) / max(_MainLightShadowParams.z - _MainLightShadowParams.y, 1e-4), 0.0, 1.0);
    attenuation = min(attenuation, mix(1.0 - strength, 1.0, front));
#endif
    float fade = clamp((1.0 - length(position - _WorldSpaceCameraPos.xyz) * _ShadowDistanceFade.x) * _ShadowDistanceFade.y, 0.0, 1.0);
    return mix(1.0, attenuation, fade);
}
#endif

// The main light's colour arriving at the fragment (its shadow taken).
vec3 MainLightRadiance(vec3 n)
{
#ifdef _MAIN_LIGHT_SHADOWS
    return _MainLightColor.rgb * MainLightShadow(worldPosition, n);
#else
    return _MainLightColor.rgb;
#endif
}

#ifdef _ADDITIONAL_LIGHT_SHADOWS
#define MAX_ADDITIONAL_SHADOW_TILES 16
uniform sampler2DShadow _AdditionalLightsShadowmapTexture;
uniform mat4 _AdditionalLightsWorldToShadow[MAX_ADDITIONAL_SHADOW_TILES];
// Per additional light: strength, normal bias, 1 for a point light, first tile (-1 unshadowed).
uniform vec4 _AdditionalLightsShadowParams[MAX_ADDITIONAL_LIGHTS];
uniform vec4 _AdditionalShadowmapSize;

// 1 where additional light `index` at lightPosition reaches the point, down to 1 - strength in its shadow.
float AdditionalLightShadow(int index, vec3 position, vec3 lightPosition)
{
    vec4 params = _AdditionalLightsShadowParams[index];
    if (_ReceiveShadows < 0.5 || params.w < 0.0)
        return 1.0;
    int tile = int(params.w);
    if (params.z > 0.5)
    {
        // A point light's tiles are its cube faces in the order +x, -x, +y, -y, +z, -z.
        vec3 d = position - lightPosition;
        vec3 a = abs(d);
        tile += a.x >= a.y && a.x >= a.z ? (d.x >= 0.0 ? 0 : 1) : a.y >= a.z ? (d.y >= 0.0 ? 2 : 3) : (d.z >= 0.0 ? 4 : 5);
    }
    if (tile >= MAX_ADDITIONAL_SHADOW_TILES)
        return 1.0;
    vec4 s = _AdditionalLightsWorldToShadow[tile] * vec4(position, 1.0);
    if (s.w <= 0.0)
        return 1.0;
    s.xyz /= s.w;
    float lit = SampleShadowmap(_AdditionalLightsShadowmapTexture, s.xyz, _AdditionalShadowmapSize.xy);
    return mix(1.0, lit, params.x);
}
#endif

vec3 ProbeLight(vec3 n)
{
#if defined(INSTANCING_ON) && !defined(LIT_CLUSTER)
    vec4 shAr = instanceSH[0], shAg = instanceSH[1], shAb = instanceSH[2];
    vec4 shBr = instanceSH[3], shBg = instanceSH[4], shBb = instanceSH[5], shC = instanceSH[6];
#else
    vec4 shAr = _SHAr, shAg = _SHAg, shAb = _SHAb, shBr = _SHBr, shBg = _SHBg, shBb = _SHBb, shC = _SHC;
#endif
    vec4 n4 = vec4(n, 1.0);
    vec3 l1 = vec3(dot(shAr, n4), dot(shAg, n4), dot(shAb, n4));
    vec4 q = n.xyzz * n.yzzx;
    vec3 l2 = vec3(dot(shBr, q), dot(shBg, q), dot(shBb, q));
    return max(vec3(0.0), l1 + l2 + shC.rgb * (n.x * n.x - n.y * n.y));
}

#ifdef _SCREEN_SPACE_OCCLUSION
uniform sampler2D _ScreenSpaceOcclusionTexture;
uniform vec4 _ScreenSpaceOcclusionColor;
// (1 / render width, 1 / render height): the fragment's place in the occlusion texture.
uniform vec4 _ScreenSpaceOcclusionParams;
#endif

// The ambient light at the fragment: under _SCREEN_SPACE_OCCLUSION the screen-space occlusion takes it towards the
// occlusion colour (black: darker); direct light is left alone.
vec3 OccludedAmbient(vec3 ambient)
{
#ifdef _SCREEN_SPACE_OCCLUSION
    float ao = texture(_ScreenSpaceOcclusionTexture, gl_FragCoord.xy * _ScreenSpaceOcclusionParams.xy).r;
    return ambient * mix(_ScreenSpaceOcclusionColor.rgb, vec3(1.0), ao);
#else
    return ambient;
#endif
}

vec3 IndirectDiffuse(vec3 n)
{
#if defined(LIGHTMAP_ON) && defined(LIT_CLUSTER)
    return OccludedAmbient(texture(_Lightmap, vec3(lightmapUV, lightmapSlice)).rgb);
#elif defined(LIGHTMAP_ON)
    return OccludedAmbient(texture(_Lightmap, lightmapUV).rgb);
#else
    return OccludedAmbient(ProbeLight(n));
#endif
}

// How many of the renderer's additional lights to walk (its per-object light count, at most eight).
int AdditionalLightCount()
{
    return min(int(_LightData.y), 8);
}

// The renderer's i-th additional light: direction towards it and the colour arriving (distance falloff to the
// range, spot cone). False for an index outside the lights of this camera.
bool GetAdditionalLight(int i, out vec3 l, out vec3 radiance)
{
    int index = int(i < 4 ? _LightIndices0[i] : _LightIndices1[i - 4]);
    l = vec3(0.0, 1.0, 0.0);
    radiance = vec3(0.0);
    if (index < 0 || index >= MAX_ADDITIONAL_LIGHTS || float(index) >= _AdditionalLightsCount.x)
        return false;
    vec4 p = _AdditionalLightsPosition[index];
    vec4 a = _AdditionalLightsAttenuation[index];
    vec3 toLight = p.w > 0.5 ? p.xyz - worldPosition : p.xyz;
    float d2 = max(dot(toLight, toLight), 1e-4);
    l = toLight * inversesqrt(d2);
    float falloff = 1.0;
    if (p.w > 0.5 && a.x > 0.0)
    {
        float r2 = a.x * a.x;
        float f = clamp(1.0 - (d2 * d2) / (r2 * r2), 0.0, 1.0);
        falloff = f * f / d2;
    }
    float cone = clamp(dot(_AdditionalLightsSpotDir[index].xyz, l) * a.z + a.w, 0.0, 1.0);
    radiance = _AdditionalLightsColor[index].rgb * falloff * cone * cone;
#ifdef _ADDITIONAL_LIGHT_SHADOWS
    if (p.w > 0.5)
        radiance *= AdditionalLightShadow(index, worldPosition, p.xyz);
#endif
    return true;
}

#ifdef _HIGH_QUALITY_SHADOWS_ON
uniform sampler2DShadow _HighQualityShadowmap;
uniform mat4 _HighQualityShadowsMatrixVP;
// Normal bias, strength, depth bias (both in shadow texels), one texel's diagonal in world units.
uniform vec4 _HighQualityShadowsParams;
// Towards the shadow light.
uniform vec4 _HighQualityShadowsDirection;
#endif

float HighQualityShadow(vec3 n)
{
#ifdef _HIGH_QUALITY_SHADOWS_ON
    vec4 params = _HighQualityShadowsParams;
    vec3 p = worldPosition + n * (params.x * params.w) + _HighQualityShadowsDirection.xyz * (params.z * params.w);
    vec3 s = (_HighQualityShadowsMatrixVP * vec4(p, 1.0)).xyz;
    // Beside the casters' box nothing was drawn. The map's depth spans the box only: the ground beyond it compares as
    // the far end, behind every caster, and what lies before it as the near end, in front of them.
    if (any(lessThan(s.xy, vec2(0.0))) || any(greaterThan(s.xy, vec2(1.0))))
        return 1.0;
    s.z = clamp(s.z, 0.0, 1.0);
    return mix(1.0, texture(_HighQualityShadowmap, s), params.y);
#else
    return 1.0;
#endif
}

// The reflection probe's colour along r (its intensity is 0 without a probe), else the scene's indirect specular colour.
vec3 IndirectSpecular(vec3 r, float roughness)
{
    if (_SpecCube0_HDR.x > 0.0)
        return textureLod(_SpecCube0, r, roughness * 6.0).rgb * _SpecCube0_HDR.x;
    return _IndirectSpecColor.rgb;
}
#endif
