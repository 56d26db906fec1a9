namespace Engine.Rendering;

/// <summary>
/// A settings asset that makes a <see cref="RenderPipeline"/>: set it as <see cref="GraphicsSettings.defaultRenderPipeline"/>
/// or as a quality level's pipeline. The engine asks it for a new pipeline when it becomes the current asset. Main thread.
/// </summary>
public abstract class RenderPipelineAsset : ScriptableObject
{
    /// <summary>Makes the pipeline; called by the engine, which owns and disposes the result.</summary>
    protected internal abstract RenderPipeline CreatePipeline();

    /// <summary>The pipeline type this asset makes (for tools); the base answers null.</summary>
    public virtual Type? pipelineType => null;

    /// <summary>Names of the 32 rendering layers, for tools; the base answers none.</summary>
    public virtual string[] renderingLayerMaskNames => [];

    /// <summary>Material the engine gives new renderers; the base answers none.</summary>
    public virtual Material? defaultMaterial => null;

    public virtual Material? defaultParticleMaterial => null;

    public virtual Material? defaultUIMaterial => null;

    public virtual Shader? defaultShader => null;
}
