/*
 * Tests detail points in parallel: Culling schedules one Execute per detailInfos entry, which
 * combines distance, frustum and optional screen-size tests with a LOD choice. Each index touches
 * only its own result, so workers need no lock.
 */
using System.Numerics;
using Engine.Collections;
using Engine.Jobs;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP.Terrain;

public sealed partial class TerrainDetailCullings
{
    /// <summary>Tests one point per index and writes (visible, LOD index, changed) over its previous result.</summary>
    public struct CullJob : IJobParallelFor
    {
        public NativeList<Vector3> resultList;
        public NativeList<DetailInfo> detailInfos;
        public Vector3 cameraPos;
        public NativeArray<Vector4> planes;

        /// <summary>Carried for the settings' sake; the test does not use it.</summary>
        public float minDistance;

        public float maxDistance;
        public Vector2 meshLodDistance;
        public Vector2 shaderLodDistance;
        public bool useMeshLod;
        public bool useSizeCull;
        public float cullingNear;
        public float cullSize;
        public float fov;

        public void Execute(int index)
        {
            var info = detailInfos[index];
            var d = Vector3.Distance(cameraPos, info.position);
            var visible = 0f;
            if (d < maxDistance)
            {
                // Points at or beyond maxDistance never get here and stay at 0.
                var pass = CPUCullingUtility.TestPlanesAABB(planes.AsReadOnlySpan(), info.position, info.extent);
                if (pass && useSizeCull && d > cullingNear)
                    pass = CPUCullingUtility.SizeTestInEvalute(cameraPos, fov, info.position, info.extent, cullSize);
                visible = pass ? 1f : 0f;
            }
            // Mesh step 0, 3 or 6 plus shader step 0 to 2: beyond both mesh distances but between
            // the shader ones gives 6 + 1 = 7.
            var m = useMeshLod && d >= meshLodDistance.Y ? 6 : useMeshLod && d >= meshLodDistance.X ? 3 : 0;
            var s = d >= shaderLodDistance.Y ? 2 : d >= shaderLodDistance.X ? 1 : 0;
            float lod = m + s;
            ref var result = ref resultList.ElementAt(index);
            // A rebuilt entry holds visible -1, which equals neither 0 nor 1, so its first test
            // reports a change.
            var changed = result.X == visible && result.Y == lod ? 0f : 1f;
            result = new Vector3(visible, lod, changed);
        }
    }
}
