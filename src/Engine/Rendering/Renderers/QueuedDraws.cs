using System.Numerics;

namespace Engine;

/// <summary>
/// The meshes queued for the current frame: pooled renderers listed in the registry until the frame's rendering ended,
/// then taken out and kept for the next frame's calls, so steady queuing allocates nothing. Main thread.
/// </summary>
internal static class QueuedDraws
{
    private static readonly List<QueuedMeshRenderer> pool = [];
    private static int used;

    public static int Count => used;

    public static void Add(Mesh mesh, in Matrix4x4 matrix, Material material, int layer, Camera? camera, int subMeshIndex,
        MaterialPropertyBlock? properties, bool castShadows, bool receiveShadows, bool useLightProbes)
    {
        if (used == pool.Count)
            pool.Add(new QueuedMeshRenderer());
        var entry = pool[used++];
        entry.Set(mesh, matrix, material, layer, camera, subMeshIndex, properties, castShadows, receiveShadows, useLightProbes);
        RendererRegistry.Add(entry);
    }

    /// <summary>After the frame's rendering: the queue empties.</summary>
    public static void EndFrame()
    {
        for (var i = 0; i < used; i++)
        {
            RendererRegistry.Remove(pool[i]);
            pool[i].Forget();
        }
        used = 0;
    }
}
