namespace Engine;

/// <summary>
/// What baking made of a light: whether it is baked, its bake type and mixed mode, and the shadow-mask channel its
/// occlusion went to (-1 for none). A plain value; set it on <see cref="Light.bakingOutput"/> from code or a scene.
/// </summary>
public struct LightBakingOutput : IEquatable<LightBakingOutput>
{
    public bool isBaked;
    public LightmapBakeType lightmapBakeType;
    public MixedLightingMode mixedLightingMode;
    public int occlusionMaskChannel;
    public int probeOcclusionLightIndex;

    /// <summary>What an unbaked light reports: realtime, indirect-only, no occlusion channel.</summary>
    public static LightBakingOutput Realtime => new()
    {
        isBaked = false,
        lightmapBakeType = LightmapBakeType.Realtime,
        mixedLightingMode = MixedLightingMode.IndirectOnly,
        occlusionMaskChannel = -1,
        probeOcclusionLightIndex = -1,
    };

    public readonly bool Equals(LightBakingOutput other) =>
        isBaked == other.isBaked && lightmapBakeType == other.lightmapBakeType &&
        mixedLightingMode == other.mixedLightingMode && occlusionMaskChannel == other.occlusionMaskChannel &&
        probeOcclusionLightIndex == other.probeOcclusionLightIndex;

    public override readonly bool Equals(object? obj) => obj is LightBakingOutput other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(isBaked, lightmapBakeType, mixedLightingMode, occlusionMaskChannel, probeOcclusionLightIndex);

    public static bool operator ==(LightBakingOutput a, LightBakingOutput b) => a.Equals(b);

    public static bool operator !=(LightBakingOutput a, LightBakingOutput b) => !a.Equals(b);
}
