namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Marks a holder of scene-LOD assets; references are counted per asset, not per holder.</summary>
public interface ISceneLodResourceReferencer;
