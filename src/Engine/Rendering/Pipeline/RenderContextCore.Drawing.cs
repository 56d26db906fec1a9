using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

internal sealed partial class RenderContextCore
{
    private static readonly ShaderTagId defaultUnlitTag = new("SRPDefaultUnlit");

    private readonly DrawItemComparer comparer = new();
    private Comparison<DrawItem>? compareItems;
    private readonly Dictionary<(Shader shader, int tag, int lod), int> passByTag = new();
    private readonly MaterialPropertyBlock objectBlock = new();
    private DrawItem[] items = new DrawItem[256];
    private SphericalHarmonicsL2 ambientProbe;
    private SphericalHarmonicsL2 lastBlockProbe;
    private bool lastBlockSimple;
    private bool lastBlockHasProbe;
    private bool lastBlockReceives;
    private bool ambientProbeKnown;
    private Shader? gatherShader;
    private int gatherLod;
    private int[] gatherPasses = [];
    private GatheredRenderer[] gathered = new GatheredRenderer[256];
    private int gatheredCount;
    private ulong[] sortKeys = [];
    private long[] sortValues = [];
    private int[] order = new int[256];
    private int itemCount;
    private CullingData? drawData;
    private PerObjectData drawPerObject;
    private Action<CommandExecutor>? drawItemsAction;
    private bool drawInstancing;
    private Matrix4x4[] instanceMatrices = new Matrix4x4[64];
    private bool[] instancedItems = new bool[256];
    private int[] instancedPositions = new int[64];
    private int[] groupEnd = new int[256];
    private int packedPositionBits = -1;
    private readonly Dictionary<(Shader shader, int pass), bool> instancedPasses = new();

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
                var subMesh = Math.Min(slot, mesh.subMeshCount - 1);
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
    /// Sorts the items as <see cref="DrawItemComparer"/> orders them. When the criteria's fields, each shifted to start
    /// at its smallest value, fit in 64 bits together with the item's position (which is the comparer's final
    /// sequence-and-tag order), each item gets one packed key and the keys are sorted with the positions; otherwise,
    /// and when two items of one renderer tie on the fields before the comparer's slot-order rule, the comparer sorts.
    /// Either way the draw order is left in <see cref="order"/> (positions in <see cref="items"/>).
    /// </summary>
    private void SortItems(SortingCriteria criteria)
    {
        comparer.criteria = criteria;
        var count = itemCount;
        if (order.Length < count)
            order = new int[items.Length];
        packedPositionBits = -1;
        if (count < 2)
        {
            order[0] = 0;
            return;
        }
        Span<int> fields = stackalloc int[SortFieldCount];
        var fieldCount = 0;
        for (var f = 0; f < SortFieldCount; f++)
            if (UsesField(criteria, f))
                fields[fieldCount++] = f;
        fields = fields[..fieldCount];
        if (sortValues.Length < count * fieldCount)
            sortValues = new long[Math.Max(count * fieldCount, sortValues.Length * 2)];
        Span<long> min = stackalloc long[fieldCount];
        Span<long> max = stackalloc long[fieldCount];
        min.Fill(long.MaxValue);
        max.Fill(long.MinValue);
        var values = sortValues.AsSpan(0, count * fieldCount);
        for (var i = 0; i < count; i++)
        {
            ref readonly var item = ref items[i];
            var row = values.Slice(i * fieldCount, fieldCount);
            for (var k = 0; k < fieldCount; k++)
            {
                var v = SortField(criteria, fields[k], item);
                row[k] = v;
                min[k] = Math.Min(min[k], v);
                max[k] = Math.Max(max[k], v);
            }
        }
        Span<int> bits = stackalloc int[fieldCount];
        var positionBits = 64 - BitOperations.LeadingZeroCount((ulong)(count - 1));
        var total = positionBits;
        for (var k = 0; k < fieldCount; k++)
        {
            bits[k] = 64 - BitOperations.LeadingZeroCount((ulong)(max[k] - min[k]));
            total += bits[k];
        }
        packedPositionBits = -1;
        if (total > 64 || SameRendererMeets(criteria, count))
        {
            items.AsSpan(0, count).Sort(compareItems ??= comparer.Compare);
            for (var i = 0; i < count; i++)
                order[i] = i;
            return;
        }
        if (sortKeys.Length < count)
            sortKeys = new ulong[items.Length];
        for (var i = 0; i < count; i++)
        {
            var row = values.Slice(i * fieldCount, fieldCount);
            ulong key = 0;
            for (var k = 0; k < fieldCount; k++)
                if (bits[k] > 0)
                    key = (key << bits[k]) | (ulong)(row[k] - min[k]);
            // The position in the low bits makes every key distinct and says where its item is.
            sortKeys[i] = (key << positionBits) | (uint)i;
        }
        sortKeys.AsSpan(0, count).Sort();
        var positionMask = (1UL << positionBits) - 1;
        // The items stay where they are (moving them is most of a sort's cost): the draws follow the order.
        for (var i = 0; i < count; i++)
            order[i] = (int)(sortKeys[i] & positionMask);
        packedPositionBits = positionBits;
    }

    private const int SortFieldCount = 8;

    /// <summary>
    /// Whether two items of one renderer tie on sorting layer, order, queue and priority (as the criteria use them):
    /// the comparer then keeps them in slot order whatever their distance or state, which one packed key cannot say.
    /// A renderer's items are gathered one after another, so neighbours are enough to look at.
    /// </summary>
    private bool SameRendererMeets(SortingCriteria criteria, int count)
    {
        for (var i = 1; i < count; i++)
        {
            ref readonly var a = ref items[i - 1];
            ref readonly var b = ref items[i];
            if (!ReferenceEquals(a.renderer, b.renderer))
                continue;
            var tie = true;
            for (var f = 0; f < 4 && tie; f++)
                tie = !UsesField(criteria, f) || SortField(criteria, f, a) == SortField(criteria, f, b);
            if (tie)
                return true;
        }
        return false;
    }

    private static bool UsesField(SortingCriteria c, int field) => field switch
    {
        0 or 1 => (c & SortingCriteria.SortingLayer) != 0,
        2 => (c & SortingCriteria.RenderQueue) != 0,
        3 => (c & SortingCriteria.RendererPriority) != 0,
        4 => (c & SortingCriteria.BackToFront) != 0,
        5 => (c & SortingCriteria.BackToFront) == 0 && (c & SortingCriteria.QuantizedFrontToBack) != 0,
        _ => (c & SortingCriteria.OptimizeStateChanges) != 0,
    };

    /// <summary>Field <paramref name="field"/> of the comparer's order as a number that sorts ascending the same way.</summary>
    private static long SortField(SortingCriteria c, int field, in DrawItem item) => field switch
    {
        0 => item.sortingLayerID,
        1 => item.sortingOrder,
        2 => item.queue,
        3 => item.rendererPriority,
        4 => uint.MaxValue - SortableDistance(item.distance),
        5 => DrawItemComparer.Quantize(item.distance),
        6 => item.shaderKey,
        _ => item.materialKey,
    };

    /// <summary>The distance as an unsigned number in the order of <see cref="float.CompareTo(float)"/>: NaN lowest, -0 equal to 0.</summary>
    private static uint SortableDistance(float distance)
    {
        if (float.IsNaN(distance))
            return 0;
        var bits = BitConverter.SingleToUInt32Bits(distance + 0f);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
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
        gathered[gatheredCount] = new GatheredRenderer
        {
            // A fresh slot is a mesh renderer's, whose draw matrix is its transform's, as kept when the slot was filled.
            matrix = fresh ? RendererRegistry.matrices[r.registryIndex] : r.DrawMatrix,
            mesh = mesh,
            lightmapIndex = r.lightmapIndex,
            lightProbeUsage = r.lightProbeUsage,
            receiveShadows = r.receiveShadows,
        };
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
                var run = GatherInstances(i, mesh, block is not null);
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

    /// <summary>
    /// Per drawn position, the end of the run of positions that tie with it on every sorted field (from the packed keys
    /// when those sorted, else field by field between neighbours).
    /// </summary>
    private void FindSortGroups()
    {
        if (groupEnd.Length < itemCount)
            groupEnd = new int[items.Length];
        var criteria = comparer.criteria;
        var shift = packedPositionBits;
        groupEnd[itemCount - 1] = itemCount;
        for (var i = itemCount - 2; i >= 0; i--)
        {
            var same = shift >= 0
                ? (shift == 64 ? true : sortKeys[i] >> shift == sortKeys[i + 1] >> shift)
                : SameSortKey(criteria, items[order[i]], items[order[i + 1]]);
            groupEnd[i] = same ? groupEnd[i + 1] : i + 1;
        }
    }

    /// <summary>Whether the two items tie on every field the criteria sort by (only their gather order parts them).</summary>
    private static bool SameSortKey(SortingCriteria criteria, in DrawItem a, in DrawItem b)
    {
        for (var f = 0; f < SortFieldCount; f++)
            if (UsesField(criteria, f) && SortField(criteria, f, a) != SortField(criteria, f, b))
                return false;
        return true;
    }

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

    /// <summary>
    /// The renderer's own block, or (when the bits ask for any per-object data) a scratch copy of it with those values
    /// and "_ReceiveShadows" 0 for a renderer that does not receive shadows.
    /// </summary>
    private MaterialPropertyBlock? PerObjectBlock(CullingData data, in DrawItem item, in GatheredRenderer renderer, PerObjectData bits)
    {
        var own = item.ownBlock;
        const PerObjectData handled = PerObjectData.LightProbe | PerObjectData.Lightmaps | PerObjectData.LightIndices | PerObjectData.ReflectionProbes | PerObjectData.ShadowMask;
        if ((bits & handled) == 0)
            return own;
        var r = item.renderer;
        var lightmapped = renderer.lightmapIndex >= 0;
        // With nothing but the probe and the shadow flag to write (no own block, no lightmap, no per-light or reflection
        // data), a draw whose values equal the previous draw's reuses the block as it is.
        var simple = own is null && (bits & (PerObjectData.LightIndices | PerObjectData.ReflectionProbes)) == 0
            && ((bits & PerObjectData.Lightmaps) == 0 || !lightmapped);
        if (simple)
        {
            var wantsProbe = (bits & PerObjectData.LightProbe) != 0 && !lightmapped;
            var receives = renderer.receiveShadows;
            // Without scene probes every probe is the ambient one: same flags, same block, without copying the probe.
            if (wantsProbe && lastBlockSimple && lastBlockHasProbe && receives == lastBlockReceives && LightmapSettings.lightProbes is null
                && renderer.lightProbeUsage != LightProbeUsage.CustomProvided && ambientProbeKnown)
                return objectBlock;
            SphericalHarmonicsL2 probe = default;
            var hasProbe = wantsProbe && TryGetProbe(r, renderer.lightProbeUsage, out probe);
            if (lastBlockSimple && hasProbe == lastBlockHasProbe && receives == lastBlockReceives && (!hasProbe || probe == lastBlockProbe))
                return objectBlock;
            objectBlock.Clear();
            if (hasProbe)
                WriteProbe(objectBlock, probe);
            if (!receives)
                objectBlock.SetFloat(BuiltinShaderProperties.ReceiveShadows, 0f);
            lastBlockSimple = true;
            lastBlockHasProbe = hasProbe;
            lastBlockReceives = receives;
            lastBlockProbe = probe;
            return objectBlock;
        }
        lastBlockSimple = false;
        if (own is null)
            objectBlock.Clear();
        else
            objectBlock.CopyFrom(own);
        if ((bits & PerObjectData.LightProbe) != 0 && !lightmapped && TryGetProbe(r, renderer.lightProbeUsage, out var sh))
            WriteProbe(objectBlock, sh);
        if ((bits & PerObjectData.Lightmaps) != 0)
            WriteLightmap(objectBlock, r, (bits & PerObjectData.ShadowMask) != 0);
        if ((bits & PerObjectData.LightIndices) != 0)
            WriteLightIndices(objectBlock, data, r);
        if ((bits & PerObjectData.ReflectionProbes) != 0 && r.reflectionProbeUsage != ReflectionProbeUsage.Off)
            WriteReflectionProbes(objectBlock, data, r);
        if (!renderer.receiveShadows)
            objectBlock.SetFloat(BuiltinShaderProperties.ReceiveShadows, 0f);
        return objectBlock;
    }

    /// <summary>
    /// <see cref="LightProbes.TryGetRendererProbe"/>, except that without scene probes (where every renderer gets the
    /// ambient probe) the ambient probe is worked out once per draw run instead of once per draw.
    /// </summary>
    private bool TryGetProbe(Renderer r, LightProbeUsage usage, out SphericalHarmonicsL2 sh)
    {
        if (LightmapSettings.lightProbes is not null)
            return LightProbes.TryGetRendererProbe(r, out sh);
        if (usage == LightProbeUsage.CustomProvided)
        {
            sh = default;
            return false;
        }
        if (!ambientProbeKnown)
        {
            ambientProbe = RenderSettings.ambientProbe;
            ambientProbeKnown = true;
        }
        sh = ambientProbe;
        return true;
    }

    /// <summary>
    /// Writes the probe as seven shader vectors such that, for a unit normal n, the light is
    /// dot(A, (n, 1)) + dot(B, n.xyzz * n.yzzx) + C.rgb * (n.x² - n.y²) per colour (A and B per colour, C shared).
    /// </summary>
    internal static void WriteProbe(MaterialPropertyBlock block, in SphericalHarmonicsL2 sh)
    {
        block.SetVector(BuiltinShaderProperties.SHAr, new Vector4(sh[0, 3], sh[0, 1], sh[0, 2], sh[0, 0] - sh[0, 6]));
        block.SetVector(BuiltinShaderProperties.SHAg, new Vector4(sh[1, 3], sh[1, 1], sh[1, 2], sh[1, 0] - sh[1, 6]));
        block.SetVector(BuiltinShaderProperties.SHAb, new Vector4(sh[2, 3], sh[2, 1], sh[2, 2], sh[2, 0] - sh[2, 6]));
        block.SetVector(BuiltinShaderProperties.SHBr, new Vector4(sh[0, 4], sh[0, 5], sh[0, 6] * 3f, sh[0, 7]));
        block.SetVector(BuiltinShaderProperties.SHBg, new Vector4(sh[1, 4], sh[1, 5], sh[1, 6] * 3f, sh[1, 7]));
        block.SetVector(BuiltinShaderProperties.SHBb, new Vector4(sh[2, 4], sh[2, 5], sh[2, 6] * 3f, sh[2, 7]));
        block.SetVector(BuiltinShaderProperties.SHC, new Vector4(sh[0, 8], sh[1, 8], sh[2, 8], 1f));
    }

    private static void WriteLightmap(MaterialPropertyBlock block, Renderer r, bool shadowMask)
    {
        if (r.lightmapIndex < 0 || LightmapSettings.GetLightmap(r.lightmapIndex) is not { } map)
            return;
        block.SetVector(BuiltinShaderProperties.LightmapST, r.lightmapScaleOffset);
        if (map.lightmapColor is { } color)
            block.SetTexture(BuiltinShaderProperties.Lightmap, color);
        if (map.lightmapDir is { } dir)
            block.SetTexture(BuiltinShaderProperties.LightmapInd, dir);
        if (shadowMask && map.shadowMask is { } mask)
            block.SetTexture(BuiltinShaderProperties.ShadowMask, mask);
    }

    private static void WriteLightIndices(MaterialPropertyBlock block, CullingData data, Renderer r)
    {
        Span<float> indices = stackalloc float[BuiltinShaderProperties.maxPerObjectLights];
        indices.Fill(-1f);
        var count = 0;
        var b = r.bounds;
        var layerBit = 1 << r.gameObjectLayer;
        for (var i = 0; i < data.visibleLights.Length && count < indices.Length; i++)
        {
            var mapped = data.lightIndexMap[i];
            if (mapped < 0)
                continue;
            ref readonly var light = ref data.visibleLights[i];
            if (Object.IsAlive(light.light) && (light.light.cullingMask & layerBit) == 0)
                continue;
            if (light.lightType != LightType.Directional && b.SqrDistance(light.localToWorldMatrix.Translation) > light.range * light.range)
                continue;
            indices[count++] = mapped;
        }
        block.SetVector(BuiltinShaderProperties.LightIndices0, new Vector4(indices[0], indices[1], indices[2], indices[3]));
        block.SetVector(BuiltinShaderProperties.LightIndices1, new Vector4(indices[4], indices[5], indices[6], indices[7]));
        block.SetVector(BuiltinShaderProperties.LightData, new Vector4(0f, count, 1f, 0f));
    }

    private static void WriteReflectionProbes(MaterialPropertyBlock block, CullingData data, Renderer r)
    {
        var b = r.bounds;
        var written = 0;
        var limit = r.reflectionProbeUsage == ReflectionProbeUsage.Simple ? 1 : 2;
        for (var i = 0; i < data.visibleReflectionProbes.Length && written < limit; i++)
        {
            if (data.reflectionProbeIndexMap[i] < 0)
                continue;
            ref readonly var probe = ref data.visibleReflectionProbes[i];
            if (probe.texture is not { } texture || !probe.bounds.Intersects(b))
                continue;
            var first = written == 0;
            block.SetTexture(first ? BuiltinShaderProperties.SpecCube0 : BuiltinShaderProperties.SpecCube1, texture);
            block.SetVector(first ? BuiltinShaderProperties.SpecCube0HDR : BuiltinShaderProperties.SpecCube1HDR, probe.hdrData);
            block.SetVector(first ? BuiltinShaderProperties.SpecCube0BoxMin : BuiltinShaderProperties.SpecCube1BoxMin, new Vector4(probe.bounds.min, first ? 1f : 0f));
            block.SetVector(first ? BuiltinShaderProperties.SpecCube0BoxMax : BuiltinShaderProperties.SpecCube1BoxMax, new Vector4(probe.bounds.max, 0f));
            block.SetVector(first ? BuiltinShaderProperties.SpecCube0ProbePosition : BuiltinShaderProperties.SpecCube1ProbePosition,
                new Vector4(probe.localToWorldMatrix.Translation, probe.isBoxProjection ? 1f : 0f));
            written++;
        }
    }
}
