// The pbr lit surface drawn from the cluster buffers: the batch's constants in ClusterPerMaterial, one texture array
// per atlas, the lightmap array at the object's slice, alpha test with ENABLE_ALPHA_TEST (the pipeline has no separate
// alpha-tested lit shader), the triangle list with _CLUSTER_TRIANGLE_CULLING_ON.
#shader Tev/PbrLit_Cluster
#tags Queue=Geometry RenderType=Opaque
#properties
_CullMode Float 2
_ZWrite Float 1
_ZTest Float 4
_ReceiveShadows Float 1
#common
#define LIT_CLUSTER
#include "cluster_vertex.glsl"
#include "../../../shaderlib/lit.glsl"
layout(std140) uniform ClusterPerMaterial
{
    vec4 _Color;
    vec4 _MainTex_ST;
    float _MainTex_INDEX;
    float _Cutoff;
    float _Metallic;
    float _Smoothness;
};
#ifdef SHADER_STAGE_VERTEX
uniform mat4 _MatrixVP;
out vec2 uv;
out vec2 lightmapUV;
flat out float lightmapSlice;
out vec3 worldNormal;
out vec3 worldPosition;

// The outputs lit.glsl's fragment half reads, from the batch's cluster vertex.
void ClusterLitVertex()
{
    ClusterVertex v = ClusterFetch(gl_InstanceID, gl_VertexID);
    uv = v.uv * _MainTex_ST.xy + _MainTex_ST.zw;
    lightmapUV = v.lightmapUV;
    lightmapSlice = float(_clusterObjects[v.objectIndex].lightmapIndex);
    worldNormal = v.normal;
    worldPosition = v.position;
    gl_Position = ClusterClip(_MatrixVP, v);
}
#endif
#pass Forward
#tags LightMode=Forward
#state Cull [_CullMode]
#state ZWrite [_ZWrite]
#state ZTest [_ZTest]
#pragma multi_compile _ ENABLE_ALPHA_TEST
#pragma multi_compile _ _CLUSTER_TRIANGLE_CULLING_ON
#pragma multi_compile _ LIGHTMAP_ON
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS
#pragma multi_compile _ _MAIN_LIGHT_SHADOWS_CASCADE
#pragma multi_compile _ _SHADOWS_SOFT
#pragma multi_compile _ _ENABLE_PIXEL_SHAODW
#pragma multi_compile _ _ADDITIONAL_LIGHT_SHADOWS
#vertex
void main()
{
    ClusterLitVertex();
}
#fragment
#include "../../../shaderlib/pbr_surface.glsl"
void main()
{
    vec4 base = texture(_MainTex, vec3(uv, _MainTex_INDEX)) * _Color;
#ifdef ENABLE_ALPHA_TEST
    if (base.a < _Cutoff)
        discard;
#endif
    fragColor = vec4(PbrSurface(base.rgb), base.a);
}
#pass DepthOnly
#tags LightMode=DepthOnly
#state Cull [_CullMode]
#state ZWrite On
#state ColorMask 0
#pragma multi_compile _ ENABLE_ALPHA_TEST
#pragma multi_compile _ _CLUSTER_TRIANGLE_CULLING_ON
#vertex
void main()
{
    ClusterLitVertex();
}
#fragment
void main()
{
#ifdef ENABLE_ALPHA_TEST
    if (texture(_MainTex, vec3(uv, _MainTex_INDEX)).a * _Color.a < _Cutoff)
        discard;
#endif
}
