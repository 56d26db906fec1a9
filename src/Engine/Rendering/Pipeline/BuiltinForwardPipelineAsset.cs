namespace Engine.Rendering;

/// <summary>Makes a <see cref="BuiltinForwardPipeline"/>; the engine uses one when no pipeline asset is set.</summary>
public sealed class BuiltinForwardPipelineAsset : RenderPipelineAsset
{
    /// <summary>Side of the square main-light shadow map in texels.</summary>
    public int shadowResolution = 2048;

    /// <summary>Four-tap filtered shadow edges (else one hardware-filtered tap).</summary>
    public bool softShadows = true;

    public override Type pipelineType => typeof(BuiltinForwardPipeline);

    public override Shader defaultShader => ForwardShaders.lit;

    protected internal override RenderPipeline CreatePipeline() => new BuiltinForwardPipeline(this);
}
