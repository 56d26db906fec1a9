// The terrain shader. Three ways to draw, told apart by keywords:
// - patches culled on the CPU (INSTANCING_ON and ENABLE_TERRAIN_CBUFFER): each instance is one patch of a flat grid
//   mesh; its matrix's translation is the patch corner. The patch id is (translation - "terrain_TerrainPos") / patch
//   size and the patch levels come from the block "PatchsLodLevelArrayPerDraw" (four levels per entry);
// - patches culled on the GPU (INSTANCING_ON only, drawn indirect): the patch id is entry "terrain_PatchIdOffset" +
//   the instance number of "terrain_PatchIds", its corner entry id of "terrain_PatchsPosOSArray" and the patch levels
//   those of "terrain_PatchsLodLevelArray"; the probe is the draw's own;
// - mesh layers (neither): the mesh's own positions and normals.
// Patches: heights come from "terrain_HeightmapTexture" (R x R floats, sample x at x * size.x / R as the collider
// reads it, interpolated between texels); the edge codes in the vertex colour (far row: red = u + 1, near row:
// green = u + 1, left column: blue = v + 1, right column: alpha = v + 1) and the neighbours' levels put every edge
// vertex on its coarser neighbour's edge, so patches of different levels meet without cracks.
// Splats: "terrain_SplatID" holds four slice indices of the splat arrays per texel (r, g, b, a as index / 255),
// "terrain_SplatControl" their weights; the weights are raised to 1 / "terrain_Transition" and normalised, so a
// smaller transition gives sharper borders. "terrain_TerrainSplatInfoArray" holds four vectors per splat: (normal
// slice, mask slice), (normal scale, height, metallic, roughness), the UV scale and offset, and the mask factor.
// ENABLE_TERRAIN_NORMALMAP blends the splats' normal maps, ENABLE_TERRAIN_MASKMAP darkens by their mask maps' red,
// ENABLE_TERRAIN_HOLE discards where the red of "terrain_MaskTexture" is below one half. Lit by the main light with its
// cascaded shadow, the additional lights and the light probe or the lightmap (LIGHTMAP_ON).
#shader Scene/Terrain
#tags Queue=Geometry RenderType=Opaque
#properties
terrain_Transition Float 0.5
_ReceiveShadows Float 1
#common
#include "../../../shaderlib/lit.glsl"
#define TERRAIN_LEVEL_ENTRIES 2048
uniform vec4 terrain_TerrainSize;
#pass Forward
#tags LightMode=Forward
#state Cull Back
#state ZWrite On
#pragma multi_compile _ LIGHTMAP_ON
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS_CASCADE
#pragma multi_compile _ _SHADOWS_SOFT
#pragma multi_compile _ _ENABLE_PIXEL_SHAODW
#pragma multi_compile _ _ADDITIONAL_LIGHT_SHADOWS
#pragma multi_compile _ _SCREEN_SPACE_OCCLUSION
#pragma multi_compile_instancing
#pragma multi_compile _ ENABLE_TERRAIN_CBUFFER
#pragma multi_compile _ ENABLE_TERRAIN_NORMALMAP
#pragma multi_compile _ ENABLE_TERRAIN_MASKMAP
#pragma multi_compile _ ENABLE_TERRAIN_HOLE
#vertex
layout(location = 3) in vec4 inColor;
uniform sampler2D terrain_HeightmapTexture;
uniform vec4 terrain_TerrainPos;
uniform vec4 terrain_PatchSize;
uniform float terrain_HeightmapResoulution;
#ifdef INSTANCING_ON
uniform vec4 _LightmapST;
#endif
#if defined(INSTANCING_ON) && defined(ENABLE_TERRAIN_CBUFFER)
layout(std140) uniform PatchsLodLevelArrayPerDraw { ivec4 terrain_PatchLevels[TERRAIN_LEVEL_ENTRIES]; };
#elif defined(INSTANCING_ON)
layout(std430) readonly buffer terrain_PatchIds { uint terrain_PatchIdList[]; };
layout(std430) readonly buffer terrain_PatchsPosOSArray { vec2 terrain_PatchPositions[]; };
layout(std430) readonly buffer terrain_PatchsLodLevelArray { int terrain_PatchLevelList[]; };
uniform int terrain_PatchIdOffset;
uniform vec4 _SHAr;
uniform vec4 _SHAg;
uniform vec4 _SHAb;
uniform vec4 _SHBr;
uniform vec4 _SHBg;
uniform vec4 _SHBb;
uniform vec4 _SHC;
#endif
out vec2 terrainUV;

float TerrainHeight(vec2 p)
{
    int r = int(terrain_HeightmapResoulution);
    vec2 t = p * float(r) / terrain_TerrainSize.xz;
    vec2 f = floor(t);
    vec2 w = clamp(t - f, 0.0, 1.0);
    ivec2 i0 = clamp(ivec2(f), ivec2(0), ivec2(r - 1));
    ivec2 i1 = clamp(ivec2(f) + 1, ivec2(0), ivec2(r - 1));
    float h00 = texelFetch(terrain_HeightmapTexture, i0, 0).r;
    float h10 = texelFetch(terrain_HeightmapTexture, ivec2(i1.x, i0.y), 0).r;
    float h01 = texelFetch(terrain_HeightmapTexture, ivec2(i0.x, i1.y), 0).r;
    float h11 = texelFetch(terrain_HeightmapTexture, i1, 0).r;
    return mix(mix(h00, h10, w.x), mix(h01, h11, w.x), w.y) * terrain_TerrainSize.y;
}

#ifdef INSTANCING_ON
int PatchLevel(ivec2 cell, ivec2 grid)
{
    if (cell.x < 0 || cell.y < 0 || cell.x >= grid.x || cell.y >= grid.y)
        return -1;
    int id = cell.y * grid.x + cell.x;
#ifdef ENABLE_TERRAIN_CBUFFER
    if (id / 4 >= TERRAIN_LEVEL_ENTRIES)
        return 0;
    return terrain_PatchLevels[id / 4][id % 4];
#else
    return terrain_PatchLevelList[id];
#endif
}

// The height of an edge vertex on the neighbour's coarser edge: interpolated between the neighbour's vertices.
float StitchedHeight(vec2 corner, vec2 along, int index, int res, int ratio, float step)
{
    int i0 = (index / ratio) * ratio;
    int i1 = min(i0 + ratio, res);
    float t = float(index - i0) / float(ratio);
    return mix(TerrainHeight(corner + along * (float(i0) * step)), TerrainHeight(corner + along * (float(i1) * step)), t);
}
#endif

void main()
{
#ifdef INSTANCING_ON
    float patchEdge = terrain_PatchSize.x;
    ivec2 grid = ivec2(terrain_TerrainSize.xz / patchEdge);
#ifdef ENABLE_TERRAIN_CBUFFER
    int instance = min(_InstanceOffset + gl_InstanceID, SH_INSTANCES - 1);
    instanceSH[0] = _SHArArray[instance];
    instanceSH[1] = _SHAgArray[instance];
    instanceSH[2] = _SHAbArray[instance];
    instanceSH[3] = _SHBrArray[instance];
    instanceSH[4] = _SHBgArray[instance];
    instanceSH[5] = _SHBbArray[instance];
    instanceSH[6] = _SHCArray[instance];
    mat4 objectToWorld = _InstanceObjectToWorld[gl_InstanceID];
    vec2 corner = objectToWorld[3].xz - terrain_TerrainPos.xz;
    ivec2 cell = ivec2(floor(corner / patchEdge + 0.5));
#else
    instanceSH[0] = _SHAr;
    instanceSH[1] = _SHAg;
    instanceSH[2] = _SHAb;
    instanceSH[3] = _SHBr;
    instanceSH[4] = _SHBg;
    instanceSH[5] = _SHBb;
    instanceSH[6] = _SHC;
    int patchId = int(terrain_PatchIdList[terrain_PatchIdOffset + gl_InstanceID]);
    vec2 corner = terrain_PatchPositions[patchId];
    ivec2 cell = ivec2(patchId % max(grid.x, 1), patchId / max(grid.x, 1));
#endif
    vec2 p = corner + inPosition.xz;
    float h = TerrainHeight(p);
    int level = max(PatchLevel(cell, grid), 0);
    int full = 1 << int(floor(log2(max(min(terrain_PatchSize.x, terrain_PatchSize.y), 1.0))));
    int res = max(full >> level, 1);
    float step = patchEdge / float(res);
    ivec4 codes = ivec4(inColor + 0.5);
    // Far row, near row, left column, right column: the neighbour across that edge and the direction along it.
    ivec2 neighbours[4] = ivec2[4](cell + ivec2(0, 1), cell - ivec2(0, 1), cell - ivec2(1, 0), cell + ivec2(1, 0));
    vec2 starts[4] = vec2[4](corner + vec2(0.0, patchEdge), corner, corner, corner + vec2(patchEdge, 0.0));
    vec2 alongs[4] = vec2[4](vec2(1.0, 0.0), vec2(1.0, 0.0), vec2(0.0, 1.0), vec2(0.0, 1.0));
    for (int e = 0; e < 4; e++)
    {
        if (codes[e] == 0)
            continue;
        int other = PatchLevel(neighbours[e], grid);
        if (other <= level)
            continue;
        h = StitchedHeight(starts[e], alongs[e], codes[e] - 1, res, 1 << (other - level), step);
        break;
    }
    float e = terrain_TerrainSize.x / max(terrain_HeightmapResoulution, 1.0);
    vec3 n = normalize(vec3(TerrainHeight(p - vec2(e, 0.0)) - TerrainHeight(p + vec2(e, 0.0)), 2.0 * e,
        TerrainHeight(p - vec2(0.0, e)) - TerrainHeight(p + vec2(0.0, e))));
    vec4 world = vec4(terrain_TerrainPos.x + p.x, terrain_TerrainPos.y + h, terrain_TerrainPos.z + p.y, 1.0);
    terrainUV = p / terrain_TerrainSize.xz;
    vec4 lightmapST = _LightmapST;
#else
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
    vec3 n = normalize(inNormal * mat3(_WorldToObject));
    terrainUV = inTexCoord0;
    vec4 lightmapST = _LightmapST;
#endif
    worldPosition = world.xyz;
    worldNormal = n;
    uv = terrainUV;
    lightmapUV = terrainUV * lightmapST.xy + lightmapST.zw;
    gl_Position = _MatrixVP * world;
}
#fragment
uniform sampler2D terrain_SplatID;
uniform sampler2D terrain_SplatControl;
uniform float terrain_Transition;
uniform sampler2DArray terrain_SplatTexture2DArray;
uniform vec4 terrain_TerrainSplatInfoArray[64];
#ifdef ENABLE_TERRAIN_NORMALMAP
uniform sampler2DArray terrain_NormalMap2DArray;
#endif
#ifdef ENABLE_TERRAIN_MASKMAP
uniform sampler2DArray terrain_MaskMap2DArray;
#endif
#ifdef ENABLE_TERRAIN_HOLE
uniform sampler2D terrain_MaskTexture;
#endif
in vec2 terrainUV;

void main()
{
#ifdef ENABLE_TERRAIN_HOLE
    if (texture(terrain_MaskTexture, terrainUV).r < 0.5)
        discard;
#endif
    ivec4 ids = clamp(ivec4(texture(terrain_SplatID, terrainUV) * 255.0 + 0.5), ivec4(0), ivec4(15));
    vec4 w = pow(max(texture(terrain_SplatControl, terrainUV), vec4(0.0)), vec4(1.0 / max(terrain_Transition, 0.05)));
    float total = w.x + w.y + w.z + w.w;
    w = total > 1e-4 ? w / total : vec4(1.0, 0.0, 0.0, 0.0);
    vec3 albedo = vec3(0.0);
    vec3 tangentNormal = vec3(0.0);
    for (int k = 0; k < 4; k++)
    {
        if (w[k] <= 0.0)
            continue;
        int s = ids[k];
        vec4 st = terrain_TerrainSplatInfoArray[4 * s + 2];
        vec2 splatUV = terrainUV * st.xy + st.zw;
        vec3 colour = texture(terrain_SplatTexture2DArray, vec3(splatUV, float(s))).rgb;
#ifdef ENABLE_TERRAIN_MASKMAP
        float hasMask = terrain_TerrainSplatInfoArray[4 * s + 3].x;
        colour *= mix(1.0, texture(terrain_MaskMap2DArray, vec3(splatUV, terrain_TerrainSplatInfoArray[4 * s].y)).r, hasMask);
#endif
        albedo += colour * w[k];
#ifdef ENABLE_TERRAIN_NORMALMAP
        float scale = terrain_TerrainSplatInfoArray[4 * s + 1].x;
        vec3 tn = vec3(0.0, 0.0, 1.0);
        if (scale > 0.0)
        {
            tn = texture(terrain_NormalMap2DArray, vec3(splatUV, terrain_TerrainSplatInfoArray[4 * s].x)).xyz * 2.0 - 1.0;
            tn.xy *= scale;
        }
        tangentNormal += tn * w[k];
#endif
    }
    vec3 n = normalize(worldNormal);
#ifdef ENABLE_TERRAIN_NORMALMAP
    vec3 t = normalize(cross(n, vec3(0.0, 0.0, 1.0)));
    vec3 b = cross(t, n);
    n = normalize(t * tangentNormal.x + b * tangentNormal.y + n * max(tangentNormal.z, 1e-3));
#endif
    vec3 color = albedo * max(dot(n, _MainLightDirection.xyz), 0.0) * MainLightRadiance(n);
    for (int i = 0; i < AdditionalLightCount(); i++)
    {
        vec3 l, radiance;
        if (GetAdditionalLight(i, l, radiance))
            color += albedo * max(dot(n, l), 0.0) * radiance;
    }
    fragColor = vec4(color + IndirectDiffuse(n) * albedo, 1.0);
}
