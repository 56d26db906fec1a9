// Decoding of the cluster buffers (src/Client/scene/cluster/CLUSTER_FORMAT.md). The draws bind the buffers as globals
// and set _ClusterDataIndicesOffset to the batch's first slot: instance i of a batch draws the cluster in compacted
// slot offset + i, or, with _CLUSTER_TRIANGLE_CULLING_ON, the 64 triangles from (offset + i) x 64 of the triangle list.
layout(std430) readonly buffer _ClusterVertices { uint _clusterWords[]; };
layout(std430) readonly buffer _ClusterIndices { int _clusterIndices[]; };
layout(std430) readonly buffer _ClusterVisibleArrayVS { int _clusterVisible[]; };
struct ClusterObject
{
    mat4 matrics;
    int vertexBufferOffset;
    int indicesBufferOffset;
    int clusterBufferOffset;
    int lightmapIndex;
    vec4 lightmapST;
};
layout(std430) readonly buffer _ClusterPerObjectDatasVS { ClusterObject _clusterObjects[]; };
struct ClusterRecord
{
    int id;
    int objectIndex;
    int batchIndex;
    int batchSlot;
    float bounds[10];
};
layout(std430) readonly buffer _ClusterClusterDataArray { ClusterRecord _clusterRecords[]; };
#ifdef _CLUSTER_TRIANGLE_CULLING_ON
struct ClusterTriangle { int v0; int v1; int v2; int objectIndex; };
layout(std430) readonly buffer _TriangleVisibleArrayVS { ClusterTriangle _clusterTriangles[]; };
uniform int _ClusterPerTriangleCount;
#endif
uniform float _ClusterVerticesScale;
uniform float _ClusterVerticesUVScale;
uniform int _ClusterDataIndicesOffset;

struct ClusterVertex
{
    vec3 position;
    vec3 normal;
    vec2 uv;
    vec2 lightmapUV;
    int objectIndex;
    // False for the padding of the triangle list: the vertex lands outside the view.
    bool valid;
};

vec3 ClusterOctahedralNormal(vec2 e)
{
    vec3 n = vec3(e, 1.0 - abs(e.x) - abs(e.y));
    if (n.z < 0.0)
        n.xy = (1.0 - abs(n.yx)) * vec2(n.x >= 0.0 ? 1.0 : -1.0, n.y >= 0.0 ? 1.0 : -1.0);
    return normalize(n);
}

ClusterVertex ClusterDecode(int word, int objectIndex)
{
    ClusterObject o = _clusterObjects[objectIndex];
    uint w0 = _clusterWords[word];
    uint w1 = _clusterWords[word + 1];
    uint w2 = _clusterWords[word + 2];
    uint w3 = _clusterWords[word + 3];
    ClusterVertex v;
    vec3 steps = vec3(float(int(w0 << 16) >> 16), float(int(w0) >> 16), float(int(w1 << 16) >> 16));
    v.position = (o.matrics * vec4(steps * _ClusterVerticesScale, 1.0)).xyz;
    vec2 oct = vec2(float(int(w1 << 8) >> 24), float(int(w1) >> 24)) / 127.0;
    v.normal = normalize(mat3(o.matrics) * ClusterOctahedralNormal(oct));
    v.uv = vec2(float(w2 & 0xFFFFu), float(w2 >> 16)) * _ClusterVerticesUVScale;
    v.lightmapUV = vec2(float(w3 & 0xFFFFu), float(w3 >> 16)) / 65535.0 * o.lightmapST.xy + o.lightmapST.zw;
    v.objectIndex = objectIndex;
    v.valid = true;
    return v;
}

ClusterVertex ClusterFetch(int instance, int corner)
{
#ifdef _CLUSTER_TRIANGLE_CULLING_ON
    ClusterTriangle t = _clusterTriangles[(_ClusterDataIndicesOffset + instance) * _ClusterPerTriangleCount + corner / 3];
    int vertex = corner % 3 == 0 ? t.v0 : (corner % 3 == 1 ? t.v1 : t.v2);
    if (vertex < 0)
    {
        ClusterVertex none;
        none.position = vec3(0.0);
        none.normal = vec3(0.0, 0.0, 1.0);
        none.uv = vec2(0.0);
        none.lightmapUV = vec2(0.0);
        none.objectIndex = 0;
        none.valid = false;
        return none;
    }
    return ClusterDecode(4 * vertex, t.objectIndex);
#else
    int cluster = _clusterVisible[_ClusterDataIndicesOffset + instance];
    int objectIndex = _clusterRecords[cluster].objectIndex;
    ClusterObject o = _clusterObjects[objectIndex];
    int index = _clusterIndices[o.indicesBufferOffset + (cluster - o.clusterBufferOffset) * 192 + corner];
    return ClusterDecode(o.vertexBufferOffset + 4 * index, objectIndex);
#endif
}

// Clip position of a fetched vertex; the padding triangles collapse to one point outside the view.
vec4 ClusterClip(mat4 vp, ClusterVertex v)
{
    return v.valid ? vp * vec4(v.position, 1.0) : vec4(2.0, 2.0, 2.0, 1.0);
}
