namespace Engine;

/// <summary>How a light contributes to baked lighting.</summary>
[Flags]
public enum LightmapBakeType
{
    Mixed = 1,
    Baked = 2,
    Realtime = 4,
}
