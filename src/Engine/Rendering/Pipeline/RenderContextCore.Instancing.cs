using System.Numerics;

namespace Engine.Rendering;

// Runs of equal draws drawn as one instanced draw.
internal sealed partial class RenderContextCore
{
    private Matrix4x4[] instanceMatrices = new Matrix4x4[64];
    private bool[] instancedItems = new bool[256];
    private int[] instancedPositions = new int[64];
    private readonly Dictionary<(Shader shader, int pass), bool> instancedPasses = new();

    /// <summary>
    /// Collects the matrices of the items from <paramref name="start"/> on that sort equal to it (the order among those
    /// is free) and draw the same mesh, sub-mesh, material and pass with the same block; marks them drawn in
    /// <see cref="instancedItems"/> and answers how many (at least 1). <paramref name="simpleBlock"/>: the first item's
    /// block is the scratch block with the ambient probe and the shadow flag, which the others must then also get.
    /// </summary>
    private int GatherInstances(int start, Mesh mesh, bool simpleBlock)
    {
        ref readonly var first = ref items[order[start]];
        ref readonly var firstRenderer = ref gathered[first.gathered];
        instanceMatrices[0] = firstRenderer.matrix;
        var count = 1;
        var criteria = comparer.criteria;
        var end = groupEnd[start];
        for (var j = start + 1; j < end; j++)
        {
            ref readonly var next = ref items[order[j]];
            if (instancedItems[j] || !ReferenceEquals(next.material, first.material) || next.pass != first.pass || next.subMesh != first.subMesh || next.ownBlock is not null)
                continue;
            ref readonly var renderer = ref gathered[next.gathered];
            if (!ReferenceEquals(renderer.mesh, mesh))
                continue;
            if (simpleBlock && (renderer.receiveShadows != firstRenderer.receiveShadows
                || (renderer.lightProbeUsage == LightProbeUsage.CustomProvided) != (firstRenderer.lightProbeUsage == LightProbeUsage.CustomProvided)
                || (renderer.lightmapIndex >= 0) != (firstRenderer.lightmapIndex >= 0)))
                continue;
            if (count == instanceMatrices.Length)
                Array.Resize(ref instanceMatrices, count * 2);
            if (count == instancedPositions.Length)
                Array.Resize(ref instancedPositions, count * 2);
            instancedPositions[count] = j;
            instanceMatrices[count++] = renderer.matrix;
            instancedItems[j] = true;
        }
        if (count >= MinimumInstancedRun)
            return count;
        // Too few to be worth the instanced variant (a program switch on the device): the items draw one by one.
        for (var k = 1; k < count; k++)
            instancedItems[instancedPositions[k]] = false;
        return 1;
    }

    /// <summary>The fewest equal draws drawn as one instanced draw.</summary>
    private const int MinimumInstancedRun = 3;

    /// <summary>Whether the pass has an instanced variant ("#pragma multi_compile_instancing").</summary>
    private bool SupportsInstancing(Shader shader, int pass)
    {
        if (instancedPasses.TryGetValue((shader, pass), out var known))
            return known;
        if (instancedPasses.Count > 4096)
            instancedPasses.Clear();
        var supported = false;
        foreach (var set in shader.GetPass(pass).keywordSets)
            supported |= set.Contains("INSTANCING_ON");
        return instancedPasses[(shader, pass)] = supported;
    }
}
