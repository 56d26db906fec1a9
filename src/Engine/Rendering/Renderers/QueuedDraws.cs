using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// The meshes queued for the current frame: pooled renderers (those of the current <see cref="RendererTable"/>) listed in it. After the frame's rendering the
/// entries are emptied (they draw nothing) but stay listed for the next frame's calls, and those the next frame did
/// not use leave the registry, so steady queuing neither allocates nor churns the registry. Main thread.
/// </summary>
internal static class QueuedDraws
{
    public static int Count => EngineState.Current.Renderers.queuedUsed;

    public static void Add(Mesh mesh, in Matrix4x4 matrix, Material material, int layer, Camera? camera, int subMeshIndex,
        MaterialPropertyBlock? properties, bool castShadows, bool receiveShadows, bool useLightProbes)
    {
        var table = EngineState.Current.Renderers;
        var pool = table.queued;
        if (table.queuedUsed == pool.Count)
            pool.Add(new QueuedMeshRenderer());
        var entry = pool[table.queuedUsed++];
        entry.Set(mesh, matrix, material, layer, camera, subMeshIndex, properties, castShadows, receiveShadows, useLightProbes);
        if (table.queuedUsed > table.queuedListed)
        {
            table.Add(entry);
            table.queuedListed = table.queuedUsed;
        }
    }

    /// <summary>After the frame's rendering: the queue empties; entries the frame did not use leave the registry.</summary>
    public static void EndFrame()
    {
        var table = EngineState.Current.Renderers;
        var pool = table.queued;
        for (var i = table.queuedUsed; i < table.queuedListed; i++)
            table.Remove(pool[i]);
        table.queuedListed = table.queuedUsed;
        for (var i = 0; i < table.queuedUsed; i++)
            pool[i].Forget();
        table.queuedUsed = 0;
    }
}
