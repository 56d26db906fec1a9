namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Load order of scene-LOD resources; a higher value loads first. The scripts get the number.</summary>
public enum SceneLodResourceLoadPriority : byte
{
    Min = 0,
    Steal = 1,
    Low = 2,
    Mid = 3,
    High = 4,
    FasterAsyncLow = 5,
    FasterAsyncMid = 6,
    FasterAsyncHigh = 7,
    Sync = 8,
    Max = 9,
}
