namespace Tev.Rendering.SRP;

/// <summary>Texture parameters of the pipeline's copy kernels.</summary>
public static class ComputeParamNames
{
    public const string DestTex = "_DestTex";
    public const string SourceTex = "_SourceTex";
}
