// The terrain detail shader: grass and small props, alpha-tested against "_Cutoff". Drawn instanced by the detail
// renderers (INSTANCING_ON: one matrix per instance), indirect by the GPU-culled one (ENABLE_TERRAIN_DETAIL_INDIRECT:
// instance i is entry "terrain_ObjectToWorldIndexOffset" + i of "terrain_ObjectToWorldIndices", an index into
// "terrain_ObjectToWorldArray"; the instances' flags are bound beside them as "terrain_detailFlagArray", which these
// passes do not read) or as ordinary scene objects. Three passes, each cheaper:
// "Forward" lights with the main light and the draw's light probe and bends; "Forward_Mid" drops the probe;
// "Forward_Low" is flat-lit and does not bend. With ENABLE_TERRAIN_EFFECT_TOUCH a vertex bends away from each of the
// first "terrainEffect_TouchCount" positions of "terrainEffect_TouchPositions" within 1.5 m of its instance's base,
// the more the higher it sits above the base (uv.y is the height along the tuft). "terrain_detailBakeShadowColor"
// darkens the foot of a detail: the colour is multiplied by it at uv.y = 0 and by white at the top.
#shader Scene/TerrainDetail
#tags Queue=AlphaTest RenderType=TransparentCutout
#properties
_Color Color 1 1 1 1
_MainTex Texture white
_Cutoff Range 0 1 0.5
terrain_detailBakeShadowColor Color 1 1 1 1
#common
#define TOUCH_RADIUS 1.5
#define MAX_TOUCH 5
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Cutoff;
uniform vec4 terrain_detailBakeShadowColor;
#if defined(SHADER_STAGE_VERTEX)
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 4) in vec2 inTexCoord0;
uniform mat4 _MatrixVP;
#if defined(INSTANCING_ON) && defined(ENABLE_TERRAIN_DETAIL_INDIRECT)
layout(std430) readonly buffer terrain_ObjectToWorldArray { mat4 terrain_ObjectToWorlds[]; };
layout(std430) readonly buffer terrain_ObjectToWorldIndices { uint terrain_ObjectIndices[]; };
layout(std430) readonly buffer terrain_detailFlagArray { uint terrain_DetailFlags[]; };
uniform int terrain_ObjectToWorldIndexOffset;
#elif defined(INSTANCING_ON)
layout(std140) uniform _InstanceBuffer { mat4 _InstanceObjectToWorld[INSTANCE_CHUNK_SIZE]; };
#else
uniform mat4 _ObjectToWorld;
#endif
#ifdef ENABLE_TERRAIN_EFFECT_TOUCH
uniform float terrainEffect_TouchCount;
uniform vec4 terrainEffect_TouchPositions[MAX_TOUCH];
#endif
out vec2 uv;
out vec3 worldNormal;

mat4 DetailObjectToWorld()
{
#if defined(INSTANCING_ON) && defined(ENABLE_TERRAIN_DETAIL_INDIRECT)
    mat4 m = terrain_ObjectToWorlds[terrain_ObjectIndices[terrain_ObjectToWorldIndexOffset + gl_InstanceID]];
    m[3][3] = 1.0;
    return m;
#elif defined(INSTANCING_ON)
    mat4 m = _InstanceObjectToWorld[gl_InstanceID];
    // The GPU-culled path keeps the tile index in the last element.
    m[3][3] = 1.0;
    return m;
#else
    return _ObjectToWorld;
#endif
}

// Pushes a world position away from the touch positions near the instance's base.
vec3 Bend(vec3 world, vec3 base, float height)
{
#ifdef ENABLE_TERRAIN_EFFECT_TOUCH
    int count = min(int(terrainEffect_TouchCount + 0.5), MAX_TOUCH);
    for (int i = 0; i < count; i++)
    {
        vec2 away = base.xz - terrainEffect_TouchPositions[i].xz;
        float d = length(away);
        if (d >= TOUCH_RADIUS)
            continue;
        float strength = (1.0 - d / TOUCH_RADIUS) * height;
        vec2 dir = d > 1e-3 ? away / d : vec2(0.0, 1.0);
        world.xz += dir * strength;
        world.y -= strength * 0.5;
    }
#endif
    return world;
}

void DetailVertex(bool bend)
{
    mat4 objectToWorld = DetailObjectToWorld();
    vec4 world = objectToWorld * vec4(inPosition, 1.0);
    vec3 base = objectToWorld[3].xyz;
    if (bend)
        world.xyz = Bend(world.xyz, base, max(world.y - base.y, 0.0));
    worldNormal = normalize(mat3(objectToWorld) * inNormal);
    uv = inTexCoord0;
    gl_Position = _MatrixVP * world;
}
#endif
#if defined(SHADER_STAGE_FRAGMENT)
uniform sampler2D _MainTex;
uniform vec4 _MainLightDirection;
uniform vec4 _MainLightColor;
uniform vec4 _SHAr;
uniform vec4 _SHAg;
uniform vec4 _SHAb;
in vec2 uv;
in vec3 worldNormal;
out vec4 fragColor;

vec4 DetailBase()
{
    vec4 base = texture(_MainTex, uv * _MainTex_ST.xy + _MainTex_ST.zw) * _Color;
    if (base.a < _Cutoff)
        discard;
    base.rgb *= mix(terrain_detailBakeShadowColor.rgb, vec3(1.0), clamp(uv.y, 0.0, 1.0));
    return base;
}

// Both faces of a quad face the light alike: half-Lambert on the normal's magnitude.
float DetailDiffuse()
{
    float ndl = abs(dot(normalize(worldNormal), _MainLightDirection.xyz));
    return ndl * 0.5 + 0.5;
}
#endif
#pass Forward
#tags LightMode=Forward
#state Cull Off
#state ZWrite On
#pragma multi_compile_instancing
#pragma multi_compile _ ENABLE_TERRAIN_DETAIL_INDIRECT
#pragma multi_compile _ ENABLE_TERRAIN_EFFECT_TOUCH
#vertex
void main()
{
    DetailVertex(true);
}
#fragment
void main()
{
    vec4 base = DetailBase();
    vec3 n = vec3(0.0, 1.0, 0.0);
    vec3 ambient = max(vec3(dot(_SHAr, vec4(n, 1.0)), dot(_SHAg, vec4(n, 1.0)), dot(_SHAb, vec4(n, 1.0))), vec3(0.0));
    fragColor = vec4(base.rgb * (DetailDiffuse() * _MainLightColor.rgb + ambient), 1.0);
}
#pass Forward_Mid
#tags LightMode=TerrainDetailMid
#state Cull Off
#state ZWrite On
#pragma multi_compile_instancing
#pragma multi_compile _ ENABLE_TERRAIN_DETAIL_INDIRECT
#pragma multi_compile _ ENABLE_TERRAIN_EFFECT_TOUCH
#vertex
void main()
{
    DetailVertex(true);
}
#fragment
void main()
{
    vec4 base = DetailBase();
    fragColor = vec4(base.rgb * (DetailDiffuse() * _MainLightColor.rgb + vec3(0.2)), 1.0);
}
#pass Forward_Low
#tags LightMode=TerrainDetailLow
#state Cull Off
#state ZWrite On
#pragma multi_compile_instancing
#pragma multi_compile _ ENABLE_TERRAIN_DETAIL_INDIRECT
#vertex
void main()
{
    DetailVertex(false);
}
#fragment
void main()
{
    fragColor = vec4(DetailBase().rgb * 0.8, 1.0);
}
