namespace Tev.Rendering.SRP;

/// <summary>The culling module as a fixed execute item; the scene culling code replaces it.</summary>
public sealed class Cullings : IExecute
{
    private static Cullings? instance;

    public static Cullings Instance => instance ??= new Cullings();

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;

    /// <summary>Builds the depth pyramid of the main camera when the culling settings ask for it.</summary>
    public void TryGenerateHizMap(PipelineContext pipelineContext)
    {
    }
}
