// Static scene geometry drawn from the cluster buffers: one texture array per atlas, the batch's constants in
// ClusterPerMaterial, alpha test with ENABLE_ALPHA_TEST; the triangle list instead of whole clusters with
// _CLUSTER_TRIANGLE_CULLING_ON.
#shader Scene/Lit_Cluster
#tags Queue=Geometry
#properties
_CullMode Float 2
_ZWrite Float 1
_ZTest Float 4
#common
// Included once for the whole file, so it stands here for every pass.
#include "cluster_vertex.glsl"
layout(std140) uniform ClusterPerMaterial
{
    vec4 _Color;
    vec4 _MainTex_ST;
    float _MainTex_INDEX;
    float _Cutoff;
};
#pass Forward
#tags LightMode=Forward
#state Cull [_CullMode]
#state ZWrite [_ZWrite]
#state ZTest [_ZTest]
#pragma multi_compile _ ENABLE_ALPHA_TEST
#pragma multi_compile _ _CLUSTER_TRIANGLE_CULLING_ON
#vertex
uniform mat4 _MatrixVP;
out vec2 vUV;
out vec3 vNormal;
void main()
{
    ClusterVertex v = ClusterFetch(gl_InstanceID, gl_VertexID);
    vUV = v.uv * _MainTex_ST.xy + _MainTex_ST.zw;
    vNormal = v.normal;
    gl_Position = ClusterClip(_MatrixVP, v);
}
#fragment
uniform sampler2DArray _MainTex;
uniform vec4 _MainLightDirection;
uniform vec4 _MainLightColor;
in vec2 vUV;
in vec3 vNormal;
out vec4 color;
void main()
{
    vec4 albedo = texture(_MainTex, vec3(vUV, _MainTex_INDEX)) * _Color;
#ifdef ENABLE_ALPHA_TEST
    if (albedo.a < _Cutoff)
        discard;
#endif
    vec3 n = normalize(gl_FrontFacing ? vNormal : -vNormal);
    float light = max(dot(n, _MainLightDirection.xyz), 0.0);
    color = vec4(albedo.rgb * (0.35 + 0.65 * light * _MainLightColor.rgb), 1.0);
}
#pass DepthOnly
#tags LightMode=DepthOnly
#state Cull [_CullMode]
#state ZWrite On
#state ColorMask 0
#pragma multi_compile _ ENABLE_ALPHA_TEST
#pragma multi_compile _ _CLUSTER_TRIANGLE_CULLING_ON
#vertex
uniform mat4 _MatrixVP;
out vec2 vUV;
void main()
{
    ClusterVertex v = ClusterFetch(gl_InstanceID, gl_VertexID);
    vUV = v.uv * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = ClusterClip(_MatrixVP, v);
}
#fragment
uniform sampler2DArray _MainTex;
in vec2 vUV;
out vec4 color;
void main()
{
#ifdef ENABLE_ALPHA_TEST
    if (texture(_MainTex, vec3(vUV, _MainTex_INDEX)).a * _Color.a < _Cutoff)
        discard;
#endif
    color = vec4(0.0);
}
