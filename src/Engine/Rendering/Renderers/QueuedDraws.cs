using System.Numerics;

namespace Engine;

/// <summary>
/// The meshes queued for the current frame: pooled renderers listed in the registry. After the frame's rendering the
/// entries are emptied (they draw nothing) but stay listed for the next frame's calls, and those the next frame did
/// not use leave the registry, so steady queuing neither allocates nor churns the registry. Main thread.
/// </summary>
internal static class QueuedDraws
{
    private static readonly List<QueuedMeshRenderer> pool = [];
    private static int used;
    private static int listed;

    public static int Count => used;

    public static void Add(Mesh mesh, in Matrix4x4 matrix, Material material, int layer, Camera? camera, int subMeshIndex,
        MaterialPropertyBlock? properties, bool castShadows, bool receiveShadows, bool useLightProbes)
    {
        if (used == pool.Count)
            pool.Add(new QueuedMeshRenderer());
        var entry = pool[used++];
        entry.Set(mesh, matrix, material, layer, camera, subMeshIndex, properties, castShadows, receiveShadows, useLightProbes);
        if (used > listed)
        {
            RendererRegistry.Add(entry);
            listed = used;
        }
    }

    /// <summary>After the frame's rendering: the queue empties; entries the frame did not use leave the registry.</summary>
    public static void EndFrame()
    {
        for (var i = used; i < listed; i++)
            RendererRegistry.Remove(pool[i]);
        listed = used;
        for (var i = 0; i < used; i++)
            pool[i].Forget();
        used = 0;
    }

    /// <summary>Takes every entry out of the registry (engine reset).</summary>
    public static void Clear()
    {
        EndFrame();
        EndFrame();
    }
}
