namespace Tev.Rendering.SRP.SceneModule;

/// <summary>The systems that may hide a scene renderer; each keeps its own bit.</summary>
[Flags]
public enum SceneRendererRenderingStateChangeReason : byte
{
    None = 0,
    SceneLod = 1,
    ScenePVS = 2,
}
