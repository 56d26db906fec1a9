namespace Engine;

/// <summary>
/// The scene's baked lighting: the lightmap slots renderers index with their lightmap index, the light probes, and
/// whether lightmaps are directional. Set from code (a scene's loader or a component that brings its own lightmaps).
/// Process-wide; main thread.
/// </summary>
public static class LightmapSettings
{
    private static LightmapData[] slots = [];

    /// <summary>
    /// The lightmap slots. Reading gives a new array holding the same <see cref="LightmapData"/> objects; setting
    /// copies the array given (null means none). Entries may be null (an empty slot).
    /// </summary>
    public static LightmapData[] lightmaps
    {
        get => (LightmapData[])slots.Clone();
        set
        {
            slots = value is null ? [] : (LightmapData[])value.Clone();
            version++;
            lightmapsVersion++;
        }
    }

    /// <summary>Bumped whenever <see cref="lightmaps"/> is replaced, so a reader can keep its copy until then.</summary>
    public static int lightmapsVersion { get; private set; }

    /// <summary>The scene's light probes, read by <see cref="LightProbes.GetInterpolatedProbe"/>. Not owned.</summary>
    public static LightProbes? lightProbes
    {
        get => probes;
        set
        {
            probes = value;
            version++;
        }
    }

    /// <summary>Whether lightmaps carry direction maps. Default non-directional.</summary>
    public static LightmapsMode lightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>Bumped whenever the lightmaps or the probes are replaced.</summary>
    internal static int version;

    private static LightProbes? probes;

    /// <summary>Number of lightmap slots, without copying them.</summary>
    internal static int LightmapCount => slots.Length;

    /// <summary>The slot at <paramref name="index"/>, or null when out of range or empty; no copy.</summary>
    internal static LightmapData? GetLightmap(int index) => (uint)index < (uint)slots.Length ? slots[index] : null;

    /// <summary>Clears the lightmaps and probes and restores the defaults. For tests and scene switches.</summary>
    public static void ResetForTests()
    {
        slots = [];
        probes = null;
        lightmapsMode = LightmapsMode.NonDirectional;
        version++;
        lightmapsVersion++;
    }
}
