using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Rendering;

// Per-object shader data: light probes, lightmaps, light indices, reflection probes and the previous matrix.
internal sealed partial class RenderContextCore
{
    private readonly MaterialPropertyBlock objectBlock = new();
    private SphericalHarmonicsL2 ambientProbe;
    private SphericalHarmonicsL2 lastBlockProbe;
    private bool lastBlockSimple;
    private bool lastBlockHasProbe;
    private bool lastBlockReceives;
    private bool ambientProbeKnown;

    // The mapped lights of the current draw call in list order, as a renderer's light list tests them, in lanes of
    // eight: position, squared range (infinite for a directional light), culling mask (-1 once the light object is
    // gone; 0 in the padding past the count, which no layer passes), index.
    private float[] listedLightX = [];
    private float[] listedLightY = [];
    private float[] listedLightZ = [];
    private float[] listedLightRangeSq = [];
    private int[] listedLightMasks = [];
    private float[] listedLightIndices = [];
    private int listedLightCount;
    private bool reflectionProbesListed;

    // The scratch block holds the probe, the shadow flag and a light list, nothing else, with these values.
    private bool lastBlockListsOnly;
    private Vector4 lastBlockIndices0;
    private Vector4 lastBlockIndices1;
    private int lastBlockLightCount;

    /// <summary>
    /// The renderer's own block, or (when the bits ask for any per-object data) a scratch copy of it with those values
    /// and "_ReceiveShadows" 0 for a renderer that does not receive shadows.
    /// </summary>
    private MaterialPropertyBlock? PerObjectBlock(CullingData data, in DrawItem item, in GatheredRenderer renderer, PerObjectData bits)
    {
        var own = item.ownBlock;
        const PerObjectData handled = PerObjectData.LightProbe | PerObjectData.Lightmaps | PerObjectData.LightIndices | PerObjectData.ReflectionProbes
            | PerObjectData.ShadowMask | PerObjectData.MotionVectors;
        if ((bits & handled) == 0)
            return own;
        var r = item.renderer;
        var lightmapped = renderer.lightmapIndex >= 0;
        // With nothing but the probe and the shadow flag to write (no own block, no lightmap, no light list, no
        // reflection probe any renderer could get, no motion), a draw whose values equal the previous draw's reuses the
        // block as it is. (Light lists take the copying path: reusing the block across equal lists measured slower.)
        var simple = own is null && (bits & (PerObjectData.LightIndices | PerObjectData.MotionVectors)) == 0
            && ((bits & PerObjectData.ReflectionProbes) == 0 || !reflectionProbesListed) && ((bits & PerObjectData.Lightmaps) == 0 || !lightmapped);
        if (simple)
        {
            lastBlockListsOnly = false;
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
        // Nothing but the probe, the shadow flag and a light list: a draw whose probe and flag equal the previous such
        // draw's writes only its list over the block (or nothing, when the list is the same too).
        var listsOnly = own is null && (bits & (PerObjectData.LightIndices | PerObjectData.MotionVectors)) == PerObjectData.LightIndices
            && ((bits & PerObjectData.ReflectionProbes) == 0 || !reflectionProbesListed) && ((bits & PerObjectData.Lightmaps) == 0 || !lightmapped);
        if (listsOnly)
            return ListsOnlyBlock(r, renderer, bits);
        lastBlockListsOnly = false;
        if (own is null)
            objectBlock.Clear();
        else
            objectBlock.CopyFrom(own);
        if ((bits & PerObjectData.LightProbe) != 0 && !lightmapped && TryGetProbe(r, renderer.lightProbeUsage, out var sh))
            WriteProbe(objectBlock, sh);
        if ((bits & PerObjectData.Lightmaps) != 0 && lightmapped)
            WriteLightmap(objectBlock, r, (bits & PerObjectData.ShadowMask) != 0);
        if ((bits & PerObjectData.LightIndices) != 0)
        {
            var count = ListLights(renderer, out var indices0, out var indices1);
            WriteLightIndices(objectBlock, indices0, indices1, count);
        }
        if ((bits & PerObjectData.ReflectionProbes) != 0 && reflectionProbesListed && r.reflectionProbeUsage != ReflectionProbeUsage.Off)
            WriteReflectionProbes(objectBlock, data, r);
        if ((bits & PerObjectData.MotionVectors) != 0)
            objectBlock.SetMatrix(BuiltinShaderProperties.PrevObjectToWorld, renderer.previousMatrix);
        if (!renderer.receiveShadows)
            objectBlock.SetFloat(BuiltinShaderProperties.ReceiveShadows, 0f);
        return objectBlock;
    }

    /// <summary>
    /// The scratch block with the probe (unless lightmapped), "_ReceiveShadows" 0 for a renderer that does not receive
    /// shadows and the renderer's light list: the same values, in the same order, as the copying path writes.
    /// </summary>
    private MaterialPropertyBlock ListsOnlyBlock(Renderer r, in GatheredRenderer renderer, PerObjectData bits)
    {
        var wantsProbe = (bits & PerObjectData.LightProbe) != 0 && renderer.lightmapIndex < 0;
        var receives = renderer.receiveShadows;
        var count = ListLights(renderer, out var indices0, out var indices1);
        bool sameProbe;
        SphericalHarmonicsL2 probe = default;
        var hasProbe = false;
        // Without scene probes every probe is the ambient one.
        if (wantsProbe && lastBlockListsOnly && lastBlockHasProbe && LightmapSettings.lightProbes is null
            && renderer.lightProbeUsage != LightProbeUsage.CustomProvided && ambientProbeKnown)
        {
            sameProbe = true;
            hasProbe = true;
            probe = ambientProbe;
        }
        else
        {
            hasProbe = wantsProbe && TryGetProbe(r, renderer.lightProbeUsage, out probe);
            sameProbe = lastBlockListsOnly && hasProbe == lastBlockHasProbe && (!hasProbe || probe == lastBlockProbe);
        }
        if (sameProbe && receives == lastBlockReceives)
        {
            if (count != lastBlockLightCount || indices0 != lastBlockIndices0 || indices1 != lastBlockIndices1)
            {
                WriteLightIndices(objectBlock, indices0, indices1, count);
                lastBlockIndices0 = indices0;
                lastBlockIndices1 = indices1;
                lastBlockLightCount = count;
            }
            return objectBlock;
        }
        objectBlock.Clear();
        if (hasProbe)
            WriteProbe(objectBlock, probe);
        WriteLightIndices(objectBlock, indices0, indices1, count);
        if (!receives)
            objectBlock.SetFloat(BuiltinShaderProperties.ReceiveShadows, 0f);
        lastBlockListsOnly = true;
        lastBlockHasProbe = hasProbe;
        lastBlockProbe = probe;
        lastBlockReceives = receives;
        lastBlockIndices0 = indices0;
        lastBlockIndices1 = indices1;
        lastBlockLightCount = count;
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
        Span<Vector4> v = stackalloc Vector4[7];
        sh.GetShaderCoefficients(v);
        for (var i = 0; i < 7; i++)
            block.SetVector(BuiltinShaderProperties.SHCoefficients[i], v[i]);
    }

    /// <summary>
    /// The probe as the global single-draw vectors and as every entry of the global per-instance arrays, so a draw (or an
    /// instanced draw) whose block and material hold no probe reads it. Written only when it changed: globals that
    /// change would make every draw resolve its values again.
    /// </summary>
    private static void WriteGlobalProbe(in SphericalHarmonicsL2 sh)
    {
        Span<Vector4> v = stackalloc Vector4[7];
        sh.GetShaderCoefficients(v);
        var single = BuiltinShaderProperties.SHCoefficients;
        var arrays = BuiltinShaderProperties.SHCoefficientArrays;
        var same = true;
        for (var i = 0; i < 7 && same; i++)
        {
            var array = Shader.GetGlobalVectorArray(arrays[i]);
            same = Shader.GetGlobalVector(single[i]) == v[i] && array is { Length: BuiltinShaderProperties.SHInstanceCount }
                && array[0] == v[i] && array[^1] == v[i];
        }
        if (same)
            return;
        Span<Vector4> entries = stackalloc Vector4[BuiltinShaderProperties.SHInstanceCount];
        for (var i = 0; i < 7; i++)
        {
            Shader.SetGlobalVector(single[i], v[i]);
            entries.Fill(v[i]);
            Shader.SetGlobalVectorArray(arrays[i], entries);
        }
    }

    private static void WriteLightmap(MaterialPropertyBlock block, Renderer r, bool shadowMask)
    {
        if (LightmapSettings.GetLightmap(r.lightmapIndex) is not { } map)
            return;
        block.SetVector(BuiltinShaderProperties.LightmapST, r.lightmapScaleOffset);
        if (map.lightmapColor is { } color)
            block.SetTexture(BuiltinShaderProperties.Lightmap, color);
        if (map.lightmapDir is { } dir)
            block.SetTexture(BuiltinShaderProperties.LightmapInd, dir);
        if (shadowMask && map.shadowMask is { } mask)
            block.SetTexture(BuiltinShaderProperties.ShadowMask, mask);
    }

    /// <summary>
    /// Lists the draw call's mapped lights once, so that each renderer's light list reads plain arrays; and whether any
    /// reflection probe could be written for a renderer.
    /// </summary>
    private void ListPerObjectSources(CullingData data)
    {
        var lights = data.visibleLights.Length;
        var lanes = (lights + Lanes - 1) / Lanes * Lanes;
        if (listedLightX.Length < lanes)
        {
            listedLightX = new float[lanes];
            listedLightY = new float[lanes];
            listedLightZ = new float[lanes];
            listedLightRangeSq = new float[lanes];
            listedLightMasks = new int[lanes];
            listedLightIndices = new float[lanes];
        }
        listedLightCount = 0;
        for (var i = 0; i < lights; i++)
        {
            var mapped = data.lightIndexMap[i];
            if (mapped < 0)
                continue;
            ref readonly var light = ref data.visibleLights[i];
            var position = light.localToWorldMatrix.Translation;
            var n = listedLightCount++;
            listedLightX[n] = position.X;
            listedLightY[n] = position.Y;
            listedLightZ[n] = position.Z;
            listedLightRangeSq[n] = light.lightType == LightType.Directional ? float.PositiveInfinity : light.range * light.range;
            listedLightMasks[n] = Object.IsAlive(light.light) ? light.light.cullingMask : -1;
            listedLightIndices[n] = mapped;
        }
        Array.Clear(listedLightMasks, listedLightCount, listedLightMasks.Length - listedLightCount);
        reflectionProbesListed = false;
        for (var i = 0; i < data.visibleReflectionProbes.Length && !reflectionProbesListed; i++)
            reflectionProbesListed = data.reflectionProbeIndexMap[i] >= 0 && data.visibleReflectionProbes[i].texture is not null;
    }

    private const int Lanes = 8;

    /// <summary>
    /// The first eight listed lights that reach the renderer's box and whose culling mask holds its layer (-1 pads).
    /// A light reaches the box when the squared distance from its position to the box's nearest point is not above its
    /// squared range (a directional light's is infinite); eight lights are tested at once.
    /// </summary>
    private int ListLights(in GatheredRenderer renderer, out Vector4 indices0, out Vector4 indices1)
    {
        Span<float> indices = stackalloc float[BuiltinShaderProperties.maxPerObjectLights];
        indices.Fill(-1f);
        var count = 0;
        var minX = Vector256.Create(renderer.boundsMin.X);
        var minY = Vector256.Create(renderer.boundsMin.Y);
        var minZ = Vector256.Create(renderer.boundsMin.Z);
        var maxX = Vector256.Create(renderer.boundsMax.X);
        var maxY = Vector256.Create(renderer.boundsMax.Y);
        var maxZ = Vector256.Create(renderer.boundsMax.Z);
        var layerBit = Vector256.Create(1 << renderer.layer);
        ref var xs = ref MemoryMarshal.GetArrayDataReference(listedLightX);
        ref var ys = ref MemoryMarshal.GetArrayDataReference(listedLightY);
        ref var zs = ref MemoryMarshal.GetArrayDataReference(listedLightZ);
        ref var ranges = ref MemoryMarshal.GetArrayDataReference(listedLightRangeSq);
        ref var masks = ref MemoryMarshal.GetArrayDataReference(listedLightMasks);
        for (var start = 0; start < listedLightCount && count < indices.Length; start += Lanes)
        {
            var offset = (nuint)start;
            var x = Vector256.LoadUnsafe(ref xs, offset);
            var y = Vector256.LoadUnsafe(ref ys, offset);
            var z = Vector256.LoadUnsafe(ref zs, offset);
            // The position less its clamp into the box, as the box's squared distance works it out.
            var dx = x - Vector256.Min(Vector256.Max(x, minX), maxX);
            var dy = y - Vector256.Min(Vector256.Max(y, minY), maxY);
            var dz = z - Vector256.Min(Vector256.Max(z, minZ), maxZ);
            var distanceSq = dx * dx + dy * dy + dz * dz;
            var far = Vector256.GreaterThan(distanceSq, Vector256.LoadUnsafe(ref ranges, offset)).AsInt32();
            var masked = Vector256.Equals(Vector256.LoadUnsafe(ref masks, offset) & layerBit, Vector256<int>.Zero);
            var reaching = ~(far | masked).ExtractMostSignificantBits() & 0xffu;
            while (reaching != 0 && count < indices.Length)
            {
                indices[count++] = listedLightIndices[start + BitOperations.TrailingZeroCount(reaching)];
                reaching &= reaching - 1;
            }
        }
        indices0 = new Vector4(indices[0], indices[1], indices[2], indices[3]);
        indices1 = new Vector4(indices[4], indices[5], indices[6], indices[7]);
        return count;
    }

    private static void WriteLightIndices(MaterialPropertyBlock block, Vector4 indices0, Vector4 indices1, int count)
    {
        block.SetVector(BuiltinShaderProperties.LightIndices0, indices0);
        block.SetVector(BuiltinShaderProperties.LightIndices1, indices1);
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
            if (probe.texture is not { } texture || !ReflectionProbePicking.Reaches(probe, b))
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
