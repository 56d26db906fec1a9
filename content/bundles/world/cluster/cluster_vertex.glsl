// Decoding of the cluster buffers (src/Client/scene/cluster/CLUSTER_FORMAT.md). The draw binds the buffers and sets
// the three scales and _ClusterBatchOffset; instance i of a batch draws the cluster in visible slot offset + i.
layout(std430) readonly buffer _ClusterVertices { uint _clusterWords[]; };
layout(std430) readonly buffer _ClusterIndices { int _clusterIndices[]; };
layout(std430) readonly buffer _ClusterVisible { int _clusterVisible[]; };
struct ClusterObject
{
    mat4 matrics;
    int vertexBufferOffset;
    int indicesBufferOffset;
    int clusterBufferOffset;
    int lightmapIndex;
    vec4 lightmapST;
};
layout(std430) readonly buffer _ClusterObjects { ClusterObject _clusterObjects[]; };
struct ClusterRecord
{
    int id;
    int objectIndex;
    int batchIndex;
    int batchSlot;
    float bounds[10];
};
layout(std430) readonly buffer _ClusterData { ClusterRecord _clusterRecords[]; };
uniform float _ClusterVerticesScale;
uniform float _ClusterVerticesUVScale;
uniform int _ClusterBatchOffset;

struct ClusterVertex
{
    vec3 position;
    vec3 normal;
    vec2 uv;
    vec2 lightmapUV;
    int objectIndex;
};

vec3 ClusterOctahedralNormal(vec2 e)
{
    vec3 n = vec3(e, 1.0 - abs(e.x) - abs(e.y));
    if (n.z < 0.0)
        n.xy = (1.0 - abs(n.yx)) * vec2(n.x >= 0.0 ? 1.0 : -1.0, n.y >= 0.0 ? 1.0 : -1.0);
    return normalize(n);
}

ClusterVertex ClusterFetch(int instance, int corner)
{
    int cluster = _clusterVisible[_ClusterBatchOffset + instance];
    int objectIndex = _clusterRecords[cluster].objectIndex;
    ClusterObject o = _clusterObjects[objectIndex];
    int index = _clusterIndices[o.indicesBufferOffset + (cluster - o.clusterBufferOffset) * 192 + corner];
    int word = o.vertexBufferOffset + 4 * index;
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
    return v;
}
