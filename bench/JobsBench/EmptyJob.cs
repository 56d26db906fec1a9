/*
 * Does nothing per index, leaving only scheduling and completion to time.
 */
using Engine.Jobs;

namespace JobsBench;

internal struct EmptyJob : IJobParallelFor
{
    public void Execute(int index)
    {
    }
}
