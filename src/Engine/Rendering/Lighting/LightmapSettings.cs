using Engine.Hosting;

namespace Engine;

/// <summary>
/// The scene's baked lighting: the lightmap slots renderers index with their lightmap index, the light probes, and
/// whether lightmaps are directional. Set from code (a scene's loader or a component that brings its own lightmaps).
/// Process-wide; main thread.
/// </summary>
public static class LightmapSettings
{
    // The current runtime's baked lighting (the detached state's outside a runtime).
    private static LightmapTable L => EngineState.Current.Lightmaps;

    /// <summary>
    /// The lightmap slots. Reading gives a new array holding the same <see cref="LightmapData"/> objects; setting
    /// copies the array given (null means none). Entries may be null (an empty slot).
    /// </summary>
    public static LightmapData[] lightmaps
    {
        get => (LightmapData[])L.slots.Clone();
        set
        {
            L.slots = value is null ? [] : (LightmapData[])value.Clone();
            NoteReplaced();
        }
    }

    /// <summary>Bumped whenever <see cref="lightmaps"/> is replaced, so a reader can keep its copy until then.</summary>
    public static int lightmapsVersion { get; private set; }

    /// <summary>The scene's light probes, read by <see cref="LightProbes.GetInterpolatedProbe"/>. Not owned.</summary>
    public static LightProbes? lightProbes
    {
        get => L.probes;
        set
        {
            L.probes = value;
            version++;
        }
    }

    /// <summary>Whether lightmaps carry direction maps. Default non-directional.</summary>
    public static LightmapsMode lightmapsMode
    {
        get => L.lightmapsMode;
        set => L.lightmapsMode = value;
    }

    /// <summary>Bumped whenever the lightmaps or the probes are replaced, also by a runtime's start and end.</summary>
    internal static int version;

    /// <summary>Number of lightmap slots, without copying them.</summary>
    internal static int LightmapCount => L.slots.Length;

    /// <summary>The slot at <paramref name="index"/>, or null when out of range or empty; no copy.</summary>
    internal static LightmapData? GetLightmap(int index)
    {
        var slots = L.slots;
        return (uint)index < (uint)slots.Length ? slots[index] : null;
    }

    /// <summary>Clears the lightmaps and probes and restores the defaults. For tests and scene switches.</summary>
    public static void ResetForTests()
    {
        EngineState.Current.Lightmaps = new LightmapTable();
        NoteReplaced();
    }

    /// <summary>The slots and probes in force were replaced (also by another runtime's): readers' copies are stale.</summary>
    internal static void NoteReplaced()
    {
        version++;
        lightmapsVersion++;
    }
}
