using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Resources a project gives the pipeline; asked before the built-in ones for defaults. The base answers none.</summary>
public class BasePipelineResources : ScriptableObject
{
    public virtual Material? defaultMaterial => null;

    public virtual Material? defaultParticleMaterial => null;

    public virtual Material? defaultTerrainMaterial => null;

    public virtual Material? defaultUIMaterial => null;

    public virtual Material? defaultHUDUIMaterial => null;

    public virtual Shader? defaultShader => null;

    public virtual Shader? terrainDetailGrassShader => null;

    /// <summary>Writes this asset's rendering-layer names into <paramref name="names"/> (32 entries); the base writes nothing.</summary>
    public virtual void GetRenderingLayerMaskNames(string?[] names)
    {
    }
}
