namespace Engine;

/// <summary>Priority of background loading work (asset bundles, async scene loads).</summary>
public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
