namespace Tev.Rendering.SRP.SceneModule;

/// <summary>The quality levels a renderer group is shown at.</summary>
[Flags]
public enum SceneLodRendererGroupVisibleFlags : byte
{
    None = 0,
    VisibleInLowQuality = 1,
    VisibleInNormalQuality = 2,
    VisibleInGoodQuality = 4,
    VisibleInPerfectQuality = 8,
    Everything = 255,
}
