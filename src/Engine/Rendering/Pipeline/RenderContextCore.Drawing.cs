using System.Diagnostics;
using System.Numerics;

namespace Engine.Rendering;

internal sealed partial class RenderContextCore
{
    private static readonly ShaderTagId defaultUnlitTag = new("SRPDefaultUnlit");

    private readonly DrawItemComparer comparer = new();
    private Comparison<DrawItem>? compareItems;
    private readonly Dictionary<(Shader shader, int tag, int lod), int> passByTag = new();
    private readonly MaterialPropertyBlock objectBlock = new();
    private readonly HashSet<Renderer> prepared = new(ReferenceEqualityComparer.Instance);
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;
    private long preparedFrame = -1;
    private CullingData? drawData;
    private PerObjectData drawPerObject;
    private Action<CommandExecutor>? drawItemsAction;
    private bool drawInstancing;
    private Matrix4x4[] instanceMatrices = new Matrix4x4[64];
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
        var gathered = Stopwatch.GetTimestamp();
        gatherTicks += gathered - started;
        if (itemCount == 0)
        {
            drawTicks += gathered - started;
            return;
        }
        comparer.criteria = drawing.sortingSettings.criteria;
        items.AsSpan(0, itemCount).Sort(compareItems ??= comparer.Compare);
        sortTicks += Stopwatch.GetTimestamp() - gathered;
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
            itemCount = 0;
            drawTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    private void Gather(CullingData data, in DrawingSettings drawing, in FilteringSettings filtering, int tagCount)
    {
        itemCount = 0;
        var sorting = drawing.sortingSettings;
        var overrideMaterial = Object.IsAlive(drawing.overrideMaterial) && drawing.overrideMaterial.shader is not null ? drawing.overrideMaterial : null;
        var sequence = 0;
        for (var i = 0; i < data.rendererCount; i++)
        {
            var r = data.renderers[i];
            if (!Object.IsAlive(r) || !PassesFilter(r, filtering))
                continue;
            var mesh = r.DrawMesh;
            if (mesh is null || !Object.IsAlive(mesh) || mesh.subMeshCount == 0)
                continue;
            var distance = sorting.Distance(r.bounds.center);
            var slots = r.MaterialCount;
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
                for (var t = 0; t < tagCount; t++)
                {
                    var pass = FindPass(shader, drawing.GetShaderPassName(t));
                    if (pass < 0 || !material.IsPassEnabled(pass))
                        continue;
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
                        sequence = sequence,
                        tagOrder = t,
                    });
                    // An override material draws once per slot, whatever number of the slot's passes matched.
                    if (overrideMaterial is not null)
                        break;
                }
            }
        }
    }

    internal static bool PassesFilter(Renderer r, in FilteringSettings filtering)
    {
        var layer = r.gameObjectLayer;
        if ((uint)layer >= 32 || (filtering.layerMask & (1 << layer)) == 0)
            return false;
        return (r.renderingLayerMask & filtering.renderingLayerMask) != 0;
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

    private void Add(in DrawItem item)
    {
        if (itemCount == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = item;
    }

    private void DrawItems(CommandExecutor executor)
    {
        var data = drawData!;
        for (var i = 0; i < itemCount; i++)
        {
            ref readonly var item = ref items[i];
            var r = item.renderer;
            Prepare(r);
            var mesh = r.DrawMesh;
            if (mesh is null)
                continue;
            var block = PerObjectBlock(data, r, item.slot, drawPerObject);
            if (block is null && drawInstancing && item.material.enableInstancing && SupportsInstancing(item.material.shader!, item.pass))
            {
                var run = GatherInstances(i, mesh);
                if (run > 1)
                {
                    executor.DrawInstanced(mesh, item.subMesh, item.material, item.pass, instanceMatrices, 0, run, null);
                    i += run - 1;
                    continue;
                }
            }
            executor.DrawMesh(mesh, r.DrawMatrix, item.material, item.subMesh, item.pass, block);
        }
    }

    /// <summary>
    /// Collects the matrices of the items from <paramref name="start"/> on that draw the same mesh, sub-mesh, material
    /// and pass without a property block; answers how many (at least 1).
    /// </summary>
    private int GatherInstances(int start, Mesh mesh)
    {
        ref readonly var first = ref items[start];
        instanceMatrices[0] = first.renderer.DrawMatrix;
        var count = 1;
        for (var j = start + 1; j < itemCount; j++)
        {
            ref readonly var next = ref items[j];
            if (!ReferenceEquals(next.material, first.material) || next.pass != first.pass || next.subMesh != first.subMesh)
                break;
            Prepare(next.renderer);
            if (!ReferenceEquals(next.renderer.DrawMesh, mesh) || next.renderer.GetBlock(next.slot) is not null)
                break;
            if (count == instanceMatrices.Length)
                Array.Resize(ref instanceMatrices, count * 2);
            instanceMatrices[count++] = next.renderer.DrawMatrix;
        }
        return count;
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
        if (preparedFrame != frameSerial)
        {
            prepared.Clear();
            preparedFrame = frameSerial;
        }
        if (!prepared.Add(r))
            return;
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
    private MaterialPropertyBlock? PerObjectBlock(CullingData data, Renderer r, int slot, PerObjectData bits)
    {
        var own = r.GetBlock(slot);
        const PerObjectData handled = PerObjectData.LightProbe | PerObjectData.Lightmaps | PerObjectData.LightIndices | PerObjectData.ReflectionProbes | PerObjectData.ShadowMask;
        if ((bits & handled) == 0)
            return own;
        if (own is null)
            objectBlock.Clear();
        else
            objectBlock.CopyFrom(own);
        if ((bits & PerObjectData.LightProbe) != 0 && r.lightmapIndex < 0 && LightProbes.TryGetRendererProbe(r, out var sh))
            WriteProbe(objectBlock, sh);
        if ((bits & PerObjectData.Lightmaps) != 0)
            WriteLightmap(objectBlock, r, (bits & PerObjectData.ShadowMask) != 0);
        if ((bits & PerObjectData.LightIndices) != 0)
            WriteLightIndices(objectBlock, data, r);
        if ((bits & PerObjectData.ReflectionProbes) != 0 && r.reflectionProbeUsage != ReflectionProbeUsage.Off)
            WriteReflectionProbes(objectBlock, data, r);
        if (!r.receiveShadows)
            objectBlock.SetFloat(BuiltinShaderProperties.ReceiveShadows, 0f);
        return objectBlock;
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
