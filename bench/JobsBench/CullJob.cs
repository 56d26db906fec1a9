/*
 * Applies the shared plane test to one box per index; each index writes only its own result slot.
 */
using System.Numerics;
using Engine.Collections;
using Engine.Jobs;

namespace JobsBench;

internal struct CullJob : IJobParallelFor
{
    public NativeArray<Vector4> planes;
    public NativeArray<Vector3> centers;
    public NativeArray<Vector3> extents;
    public NativeArray<int> results;

    public void Execute(int index) => results[index] = BoxCulling.Test(planes, centers[index], extents[index]);
}
