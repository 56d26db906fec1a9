namespace Engine.Rendering;

/// <summary>
/// The result of <see cref="ScriptableRenderContext.Cull"/>: visible renderers (used by draw renderers), visible
/// lights, visible reflection probes, the light index map and the shadow queries. Valid for the frame it was made in;
/// the arrays it answers belong to the engine and must not be kept past the frame. Main thread.
/// </summary>
public partial struct CullingResults : IEquatable<CullingResults>
{
    internal readonly CullingData? data;
    private readonly long frame;

    internal CullingResults(CullingData data)
    {
        this.data = data;
        frame = data.frame;
    }

    /// <summary>The lights that affect the view, directional ones first, then by order of the registry.</summary>
    public readonly VisibleLight[] visibleLights => Data.visibleLights;

    /// <summary>Lights the pipeline may light per vertex; none in this engine.</summary>
    public readonly VisibleLight[] visibleOffscreenVertexLights => [];

    public readonly VisibleReflectionProbe[] visibleReflectionProbes => Data.visibleReflectionProbes;

    /// <summary>How many renderers the cull found visible.</summary>
    public readonly int visibleRendererCount => Data.rendererCount;

    /// <summary>Entries of the light index map that are not -1 (what renderers index).</summary>
    public readonly int lightIndexCount
    {
        get
        {
            var n = 0;
            foreach (var i in Data.lightIndexMap)
                if (i >= 0)
                    n++;
            return n;
        }
    }

    internal readonly bool IsValid => data is not null && data.frame == frame;

    internal readonly CullingData Data
    {
        get
        {
            if (data is null)
                throw new InvalidOperationException("These culling results were never filled by a cull.");
            if (data.frame != frame)
                throw new InvalidOperationException("These culling results belong to an earlier frame; cull again.");
            return data;
        }
    }

    /// <summary>
    /// A copy of the per-object light index map: entry i is the index renderers get for visible light i, -1 to leave the
    /// light out. Starts as 0, 1, 2...; the caller owns the array.
    /// </summary>
    public readonly int[] GetLightIndexMap() => (int[])Data.lightIndexMap.Clone();

    /// <summary>Replaces the light index map (one entry per visible light).</summary>
    /// <exception cref="ArgumentException">The map's length differs from the visible light count.</exception>
    public readonly void SetLightIndexMap(int[] lightIndexMap)
    {
        ArgumentNullException.ThrowIfNull(lightIndexMap);
        var d = Data;
        if (lightIndexMap.Length != d.visibleLights.Length)
            throw new ArgumentException($"The light index map needs {d.visibleLights.Length} entries, not {lightIndexMap.Length}.", nameof(lightIndexMap));
        lightIndexMap.CopyTo(d.lightIndexMap, 0);
    }

    /// <summary>A copy of the reflection probe index map (as <see cref="GetLightIndexMap"/>).</summary>
    public readonly int[] GetReflectionProbeIndexMap() => (int[])Data.reflectionProbeIndexMap.Clone();

    public readonly void SetReflectionProbeIndexMap(int[] reflectionProbeIndexMap)
    {
        ArgumentNullException.ThrowIfNull(reflectionProbeIndexMap);
        var d = Data;
        if (reflectionProbeIndexMap.Length != d.visibleReflectionProbes.Length)
            throw new ArgumentException($"The probe index map needs {d.visibleReflectionProbes.Length} entries, not {reflectionProbeIndexMap.Length}.", nameof(reflectionProbeIndexMap));
        reflectionProbeIndexMap.CopyTo(d.reflectionProbeIndexMap, 0);
    }

    /// <summary>The visible renderer at <paramref name="index"/> (0 to <see cref="visibleRendererCount"/> - 1).</summary>
    internal readonly Renderer GetVisibleRenderer(int index) => Data.renderers[index];

    public readonly bool Equals(CullingResults other) => ReferenceEquals(data, other.data) && frame == other.frame;

    public override readonly bool Equals(object? obj) => obj is CullingResults other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(data, frame);

    public static bool operator ==(CullingResults a, CullingResults b) => a.Equals(b);

    public static bool operator !=(CullingResults a, CullingResults b) => !a.Equals(b);
}
