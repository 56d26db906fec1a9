namespace Tev.Rendering.SRP.Culling;

/// <summary>
/// The culling item of the frame driver: owns the depth pyramid that the next frame's GPU culling tests against.
/// Not registered with the executers; the frame driver holds it. Main thread.
/// </summary>
public sealed class Cullings : IExecute
{
    private static Cullings? impl;

    public Cullings()
    {
        impl = this;
        hizGenerator = new HizGenerator();
    }

    public static Cullings Instance => impl ?? new Cullings();

    public HizGenerator hizGenerator { get; }

    /// <summary>Only the pipeline's disposal matters here: both pyramid textures go back to the pool.</summary>
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.PipelineDispose)
        {
            hizGenerator.ReleaseHizMipmap();
            pipelineContext.lastHizMipmap = null;
        }
    }

    /// <summary>The main camera needs a depth map while the pyramid is built.</summary>
    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => hizGenerator.GetAttributeFlag(pipelineContext);

    /// <summary>Builds the main camera's pyramid; the draw pass calls it after the transparent objects.</summary>
    public void TryGenerateHizMap(PipelineContext pipelineContext) => hizGenerator.TryGenHizMipmap(pipelineContext);
}
