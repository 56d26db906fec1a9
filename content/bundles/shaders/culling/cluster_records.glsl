// The cluster buffers as the cluster kernels read them (src/Client/scene/cluster/CLUSTER_FORMAT.md). The records are
// read as scalars: std430 would pad their vec3 and mat4 members.
struct ClusterRecord
{
    int id;
    int objectIndex;
    int batchIndex;
    int batchSlot;
    // centre xyz, extents xyz, cone normal xyz, sine of the cone angle
    float bounds[10];
};
layout(std430) readonly buffer _ClusterClusterDataArray { ClusterRecord _clusterRecords[]; };

// 19 floats per object: the object-to-world matrix by columns, then the vertex word, index and cluster offsets.
layout(std430) readonly buffer _ClusterPerObjectDatasCS { float _clusterObjectWords[]; };

// Per batch: its first slot and its cluster count.
layout(std430) readonly buffer _ClusterBatchArray { ivec2 _clusterBatches[]; };

// Slot 0: visible clusters; slot 1: visible triangles.
layout(std430) buffer _ClusterCounters { uint _clusterCounters[]; };

// Five uints per batch: index count, instance count, first index, base vertex, first instance.
layout(std430) buffer _IndirectBufferWithArgs { uint _clusterDrawArgs[]; };
layout(std430) buffer _TriangleIndirectBufferWithArgs { uint _triangleDrawArgs[]; };
layout(std430) buffer _DispatchIndirectBufferWithArgs { uint _clusterDispatchArgs[]; };

uniform int _ClusterMaxCount;
uniform int _ClusterBatchCount;
uniform int _ClusterPerTriangleCount;

vec3 ClusterCenter(ClusterRecord r) { return vec3(r.bounds[0], r.bounds[1], r.bounds[2]); }
vec3 ClusterExtents(ClusterRecord r) { return vec3(r.bounds[3], r.bounds[4], r.bounds[5]); }
vec3 ClusterCone(ClusterRecord r) { return vec3(r.bounds[6], r.bounds[7], r.bounds[8]); }

mat4 ClusterObjectMatrix(int objectIndex)
{
    int o = objectIndex * 19;
    mat4 m;
    for (int c = 0; c < 4; c++)
        m[c] = vec4(_clusterObjectWords[o + 4 * c], _clusterObjectWords[o + 4 * c + 1], _clusterObjectWords[o + 4 * c + 2], _clusterObjectWords[o + 4 * c + 3]);
    return m;
}

int ClusterObjectInt(int objectIndex, int field) { return floatBitsToInt(_clusterObjectWords[objectIndex * 19 + 16 + field]); }
