using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

internal sealed partial class RenderContextCore
{
    private static readonly ShaderTagId defaultUnlitTag = new("SRPDefaultUnlit");
    private readonly Dictionary<(Shader shader, int tag, int lod), int> passByTag = new();
    private DrawItem[] items = new DrawItem[256];
    private Shader? gatherShader;
    private int gatherLod;
    private int[] gatherPasses = [];
    private GatheredRenderer[] gathered = new GatheredRenderer[256];
    private int gatheredCount;
    private int itemCount;
    private CullingData? drawData;
    private PerObjectData drawPerObject;
    private Action<CommandExecutor>? drawItemsAction;
    private bool drawInstancing;
    private bool gatherMotion;
    private bool gatherLightLists;

    public void DrawRenderers(CullingResults results, in DrawingSettings drawing, in FilteringSettings filtering)
    {
        ThrowIfOutsideFrame();
        var data = results.Data;
        var tagCount = drawing.TagCount;
        if (tagCount == 0)
            return;
        var started = Stopwatch.GetTimestamp();
        Gather(data, drawing, filtering, tagCount);
        var collected = Stopwatch.GetTimestamp();
        gatherTicks += collected - started;
        if (itemCount == 0)
        {
            drawTicks += collected - started;
            return;
        }
        SortItems(drawing.sortingSettings.criteria);
        sortTicks += Stopwatch.GetTimestamp() - collected;
        drawData = data;
        drawPerObject = drawing.perObjectData;
        drawInstancing = drawing.enableInstancing;
        try
        {
            Run(drawItemsAction ??= DrawItems);
        }
        finally
        {
            drawData = null;
            drawInstancing = false;
            Array.Clear(items, 0, itemCount);
            Array.Clear(gathered, 0, gatheredCount);
            itemCount = 0;
            drawTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    private void Gather(CullingData data, in DrawingSettings drawing, in FilteringSettings filtering, int tagCount)
    {
        itemCount = 0;
        gatheredCount = 0;
        gatherShader = null;
        gatherMotion = (drawing.perObjectData & PerObjectData.MotionVectors) != 0;
        gatherLightLists = (drawing.perObjectData & PerObjectData.LightIndices) != 0;
        var sorting = drawing.sortingSettings;
        var overrideMaterial = Object.IsAlive(drawing.overrideMaterial) && drawing.overrideMaterial.shader is not null ? drawing.overrideMaterial : null;
        var sequence = 0;
        for (var i = 0; i < data.rendererCount; i++)
        {
            var r = data.renderers[i];
            if (i + PrefetchDistance < data.rendererCount)
                Prefetch(data.renderers[i + PrefetchDistance]);
            // While the registry's slot holds, its layer, box, matrix (and a sole material) are the renderer's own,
            // read without the renderer, its object or its transform. A listed renderer is alive (its teardown takes it out).
            var index = data.indices[i];
            bool fresh;
            if (ReferenceEquals(RendererRegistry.RendererAt(index), r))
            {
                fresh = IsFresh(RendererRegistry.slots[index]);
            }
            else
            {
                if (!Object.IsAlive(r))
                    continue;
                index = r.registryIndex;
                fresh = index >= 0 && IsFresh(RendererRegistry.slots[index]);
            }
            if (fresh && RendererRegistry.soleMaterials[index] is { } sole)
            {
                if (!PassesFilter(RendererRegistry.slots[index].layer, RendererRegistry.renderingLayers[index], filtering)
                    || !Object.IsAlive(sole) || sole.shader is null || !filtering.renderQueueRange.Contains(sole.renderQueue))
                    continue;
            }
            else if (!Object.IsAlive(r) || !PassesFilter(r, fresh ? RendererRegistry.slots[index].layer : r.gameObjectLayer, filtering)
                || !AnySlotInRange(r, filtering.renderQueueRange))
            {
                continue;
            }
            // The drawn mesh (a skinned pose) is only current once the renderer was prepared for this frame.
            Prepare(r);
            var mesh = r.DrawMesh;
            if (mesh is null || !Object.IsAlive(mesh) || mesh.subMeshCount == 0)
                continue;
            var center = fresh
                ? new Vector3(RendererRegistry.centerX[index], RendererRegistry.centerY[index], RendererRegistry.centerZ[index])
                : r.bounds.center;
            var distance = sorting.Distance(center);
            var slots = r.MaterialCount;
            var gatheredAt = -1;
            for (var slot = 0; slot < slots; slot++)
            {
                var material = r.GetSharedMaterialAt(slot);
                if (!Object.IsAlive(material) || material.shader is not { } shader)
                    continue;
                var queue = material.renderQueue;
                if (!filtering.renderQueueRange.Contains(queue))
                    continue;
                var subMesh = Math.Min(slot + r.FirstSubMesh, mesh.subMeshCount - 1);
                sequence++;
                var passes = PassesFor(shader, drawing, tagCount);
                for (var t = 0; t < tagCount; t++)
                {
                    var pass = passes[t];
                    if (pass < 0 || !material.IsPassEnabled(pass))
                        continue;
                    if (gatheredAt < 0)
                        gatheredAt = AddGathered(r, mesh, fresh);
                    var drawn = overrideMaterial ?? material;
                    var drawnPass = overrideMaterial is null ? pass : drawing.overrideMaterialPassIndex;
                    Add(new DrawItem
                    {
                        renderer = r,
                        material = drawn,
                        pass = drawnPass,
                        slot = slot,
                        subMesh = subMesh,
                        queue = queue,
                        distance = distance,
                        materialKey = drawn.GetInstanceID(),
                        shaderKey = drawn.shader!.GetInstanceID(),
                        ownBlock = r.GetBlock(slot),
                        sequence = sequence,
                        tagOrder = t,
                        sortingLayerID = r.sortingLayerID,
                        sortingOrder = r.sortingOrder,
                        rendererPriority = r.rendererPriority,
                        gathered = gatheredAt,
                    });
                    // An override material draws once per slot, whatever number of the slot's passes matched.
                    if (overrideMaterial is not null)
                        break;
                }
            }
        }
    }

    private const int PrefetchDistance = 6;

    /// <summary>
    /// Asks the processor for the first cache lines of a renderer gathered a few iterations later: the gather waits on
    /// memory, renderer after renderer, far more than it computes. Only a hint: the address is not kept.
    /// </summary>
    private static unsafe void Prefetch(Renderer r)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported)
            return;
        var address = (byte*)Unsafe.As<Renderer, IntPtr>(ref r);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(address);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(address + 64);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(address + 128);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(address + 192);
    }

    /// <summary>
    /// The pass of each tag in <paramref name="shader"/>, from <see cref="FindPass"/>; kept for the shader last asked
    /// about within one gather (materials of one shader follow each other), so the lookups run once per shader change.
    /// </summary>
    private ReadOnlySpan<int> PassesFor(Shader shader, in DrawingSettings drawing, int tagCount)
    {
        var lod = shader.EffectiveMaximumLOD;
        if (ReferenceEquals(shader, gatherShader) && lod == gatherLod)
            return gatherPasses.AsSpan(0, tagCount);
        if (gatherPasses.Length < tagCount)
            gatherPasses = new int[tagCount];
        for (var t = 0; t < tagCount; t++)
            gatherPasses[t] = FindPass(shader, drawing.GetShaderPassName(t));
        gatherShader = shader;
        gatherLod = lod;
        return gatherPasses.AsSpan(0, tagCount);
    }

    /// <summary>Whether some slot holds a live material with a shader in <paramref name="range"/>: the others gather nothing.</summary>
    private static bool AnySlotInRange(Renderer r, RenderQueueRange range)
    {
        var slots = r.MaterialCount;
        for (var slot = 0; slot < slots; slot++)
            if (r.GetSharedMaterialAt(slot) is { } material && Object.IsAlive(material) && material.shader is not null && range.Contains(material.renderQueue))
                return true;
        return false;
    }

    internal static bool PassesFilter(Renderer r, in FilteringSettings filtering)
    {
        var index = r.registryIndex;
        var layer = index >= 0 && IsFresh(RendererRegistry.slots[index]) ? RendererRegistry.slots[index].layer : r.gameObjectLayer;
        return PassesFilter(r, layer, filtering);
    }

    private static bool PassesFilter(Renderer r, int layer, in FilteringSettings filtering) => PassesFilter(layer, r.renderingLayerMask, filtering);

    private static bool PassesFilter(int layer, uint renderingLayerMask, in FilteringSettings filtering)
    {
        if ((uint)layer >= 32 || (filtering.layerMask & (1 << layer)) == 0)
            return false;
        return (renderingLayerMask & filtering.renderingLayerMask) != 0;
    }

    /// <summary>The first pass (within the level of detail) whose "LightMode" tag is <paramref name="tag"/>; untagged passes answer "SRPDefaultUnlit".</summary>
    internal int FindPass(Shader shader, ShaderTagId tag)
    {
        var lod = shader.EffectiveMaximumLOD;
        if (passByTag.TryGetValue((shader, tag.id, lod), out var known))
            return known;
        if (passByTag.Count > 4096)
            passByTag.Clear();
        var found = -1;
        for (var p = 0; p < shader.passCount; p++)
        {
            if (!shader.IsPassWithinLOD(p))
                continue;
            var mode = shader.GetPass(p).GetTag("LightMode");
            var passTag = string.IsNullOrEmpty(mode) ? defaultUnlitTag : new ShaderTagId(mode);
            if (passTag == tag)
            {
                found = p;
                break;
            }
        }
        passByTag[(shader, tag.id, lod)] = found;
        return found;
    }

    /// <summary>
    /// Keeps what the renderer's draws need (read once, after its preparation, while the renderer is at hand) and
    /// answers its place. <paramref name="fresh"/>: the renderer's registry slot still holds.
    /// </summary>
    private int AddGathered(Renderer r, Mesh mesh, bool fresh)
    {
        if (gatheredCount == gathered.Length)
            Array.Resize(ref gathered, gathered.Length * 2);
        // A fresh slot is a mesh renderer's, whose draw matrix is its transform's, as kept when the slot was filled.
        var index = r.registryIndex;
        var matrix = fresh ? RendererRegistry.matrices[index] : r.DrawMatrix;
        ref var g = ref gathered[gatheredCount];
        g = new GatheredRenderer
        {
            matrix = matrix,
            previousMatrix = gatherMotion ? r.PreviousDrawMatrix(matrix, frameSerial) : matrix,
            mesh = mesh,
            lightmapIndex = r.lightmapIndex,
            lightProbeUsage = r.lightProbeUsage,
            receiveShadows = r.receiveShadows,
        };
        if (gatherLightLists)
        {
            // A fresh slot's box and layer are the renderer's own, as the gather's filter and distance read them.
            var b = fresh ? RendererRegistry.BoundsAt(index) : r.bounds;
            g.boundsMin = b.min;
            g.boundsMax = b.max;
            g.layer = fresh ? RendererRegistry.slots[index].layer : r.gameObjectLayer;
        }
        return gatheredCount++;
    }

    private void Add(in DrawItem item)
    {
        if (itemCount == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = item;
    }

    private void DrawItems(CommandExecutor executor)
    {
        var data = drawData!;
        ambientProbeKnown = false;
        lastBlockSimple = false;
        lastBlockListsOnly = false;
        ListPerObjectSources(data);
        if (instancedItems.Length < itemCount)
            instancedItems = new bool[items.Length];
        var groupsFound = false;
        for (var i = 0; i < itemCount; i++)
        {
            if (instancedItems[i])
                continue;
            // Every item's renderer was prepared when it was gathered.
            ref readonly var item = ref items[order[i]];
            ref readonly var renderer = ref gathered[item.gathered];
            var mesh = renderer.mesh;
            var block = PerObjectBlock(data, item, renderer, drawPerObject);
            // A scratch block of nothing but the ambient probe and the shadow flag is the same for every renderer with
            // those values, so such draws instance with the block shared.
            var shared = block is null || (ReferenceEquals(block, objectBlock) && lastBlockSimple && LightmapSettings.lightProbes is null);
            if (shared && drawInstancing && item.material.enableInstancing && SupportsInstancing(item.material.shader!, item.pass))
            {
                if (!groupsFound)
                {
                    FindSortGroups();
                    groupsFound = true;
                }
                var run = GatherInstances(i, block is not null);
                if (run > 1)
                {
                    executor.DrawInstanced(mesh, item.subMesh, item.material, item.pass, instanceMatrices, 0, run, block);
                    drawCalls++;
                    continue;
                }
            }
            executor.DrawMesh(mesh, renderer.matrix, item.material, item.subMesh, item.pass, block);
            drawCalls++;
        }
        Array.Clear(instancedItems, 0, itemCount);
    }

    /// <summary>Runs the renderer's once-per-frame preparation (skinning) before its first draw of the frame.</summary>
    private void Prepare(Renderer r)
    {
        if (r.preparedSerial == frameSerial)
            return;
        r.preparedSerial = frameSerial;
        try
        {
            r.PrepareDraw();
        }
        catch (Exception e)
        {
            Debug.LogError($"[ScriptableRenderContext] Preparing renderer '{r.name}' failed: {e}");
        }
    }
}
