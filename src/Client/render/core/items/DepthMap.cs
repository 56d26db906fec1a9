namespace Tev.Rendering.SRP;

/// <summary>The depth-map item; filled by the depth-map code.</summary>
public sealed class DepthMap : IExecute
{
    private static readonly int CameraDepthTexture = Engine.Shader.PropertyToID("_CameraDepthTexture");

    /// <summary>The camera depth texture, "_CameraDepthTexture", for the effects and the depth pyramid.</summary>
    public static Engine.Rendering.RenderTargetIdentifier GetDepthmapIdentifier(PipelineContext pipelineContext) => CameraDepthTexture;

    private static Engine.Camera? s_depthmapCamera;
    private static int s_depthmapFrame = -1;

    /// <summary>Marks "_CameraDepthTexture" as holding the current camera's depth for the rest of its render; what fills it calls this.</summary>
    public static void SetDepthmapReady(PipelineContext pipelineContext)
    {
        s_depthmapCamera = pipelineContext.camera;
        s_depthmapFrame = Engine.Time.frameCount;
    }

    /// <summary>Whether the camera depth texture holds this camera's depth in this frame.</summary>
    public static bool HasDepthmap(PipelineContext pipelineContext) =>
        s_depthmapFrame == Engine.Time.frameCount && ReferenceEquals(s_depthmapCamera, pipelineContext.camera);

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
