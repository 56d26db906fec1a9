using System.Numerics;

namespace Engine.Rendering;

// Runs of equal draws drawn as one instanced draw.
internal sealed partial class RenderContextCore
{
    private Matrix4x4[] instanceMatrices = new Matrix4x4[64];
    private bool[] instancedItems = new bool[256];
    private int[] instancedPositions = new int[64];
    private int[] nextEqualDraw = new int[256];
    private readonly Dictionary<EqualDrawKey, int> lastEqualDraw = new();

    /// <summary>What instanced draws must share, with the run of equal sort keys (its end) they sit in.</summary>
    private readonly record struct EqualDrawKey(int GroupEnd, int Mesh, int Material, int Pass, int SubMesh);

    /// <summary>
    /// Per drawn position, the next position of its run of equal sort keys that draws the same mesh, sub-mesh,
    /// material and pass, or -1: <see cref="GatherInstances"/> follows these links instead of scanning the whole run
    /// for every draw, which grows with the square of a run's length. Needs <see cref="groupEnd"/>.
    /// </summary>
    private void LinkEqualDraws()
    {
        if (nextEqualDraw.Length < itemCount)
            nextEqualDraw = new int[items.Length];
        for (var i = itemCount - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[order[i]];
            var key = new EqualDrawKey(groupEnd[i], gathered[item.gathered].mesh.GetInstanceID(), item.materialKey, item.pass, item.subMesh);
            ref var last = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(lastEqualDraw, key, out var seen);
            nextEqualDraw[i] = seen ? last : -1;
            last = i;
        }
        lastEqualDraw.Clear();
    }

    /// <summary>
    /// Collects the matrices of the items from <paramref name="start"/> on that sort equal to it (the order among those
    /// is free) and draw the same mesh, sub-mesh, material and pass with the same block; marks them drawn in
    /// <see cref="instancedItems"/> and answers how many (at least 1). <paramref name="simpleBlock"/>: the first item's
    /// block is the scratch block with the ambient probe and the shadow flag, which the others must then also get.
    /// </summary>
    private int GatherInstances(int start, bool simpleBlock)
    {
        ref readonly var first = ref items[order[start]];
        ref readonly var firstRenderer = ref gathered[first.gathered];
        instanceMatrices[0] = firstRenderer.matrix;
        var count = 1;
        for (var j = nextEqualDraw[start]; j >= 0; j = nextEqualDraw[j])
        {
            ref readonly var next = ref items[order[j]];
            if (instancedItems[j] || next.ownBlock is not null)
                continue;
            ref readonly var renderer = ref gathered[next.gathered];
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
    private static bool SupportsInstancing(Shader shader, int pass) => shader.GetPass(pass).supportsInstancing;
}
