namespace Tev.Rendering.SRP;

/// <summary>The depth-map item; filled by the depth-map code.</summary>
public sealed class DepthMap : IExecute
{
    private static readonly int CameraDepthTexture = Engine.Shader.PropertyToID("_CameraDepthTexture");

    /// <summary>The camera depth texture, "_CameraDepthTexture", for the effects and the depth pyramid.</summary>
    public static Engine.Rendering.RenderTargetIdentifier GetDepthmapIdentifier(PipelineContext pipelineContext) => CameraDepthTexture;

    /// <summary>Whether a camera depth texture has been made (its temporary target also sets the global texture).</summary>
    public static bool HasDepthmap(PipelineContext pipelineContext) => Engine.Shader.GetGlobalTexture(CameraDepthTexture) is not null;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;

    /// <summary>Copies the camera's depth into the depth map after the opaque objects, when the camera has one.</summary>
    public void CopyDepthMap(PipelineContext pipelineContext)
    {
    }

    /// <summary>Chooses how this camera's depth map is drawn.</summary>
    public void CalcDepthDrawMode(PipelineContext pipelineContext)
    {
    }
}
