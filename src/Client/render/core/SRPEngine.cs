using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The pipeline host. Answers which pipeline asset is active outside the frame. Main thread.</summary>
public sealed partial class SRPEngine : MonoBehaviour
{
    private static readonly CommandBuffer clearColor = new() { name = "ClearColor" };

    /// <summary>Set when the host has started every module; the frame driver renders nothing before.</summary>
    public static bool isEngineRunning { get; set; }

    /// <summary>Clears the camera target to opaque black through one command buffer on the render context.</summary>
    public static void ClearColor(ScriptableRenderContext context)
    {
        clearColor.Clear();
        clearColor.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
        clearColor.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 1f));
        context.ExecuteCommandBuffer(clearColor);
        context.Submit();
    }

    /// <summary>The current quality level's pipeline asset when the level has one (none when it is of another kind), else the default one.</summary>
    public static TevRenderPipelineAsset? GetPipelineAsset() =>
        QualitySettings.renderPipeline is RenderPipelineAsset level && Engine.Object.IsAlive(level)
            ? level as TevRenderPipelineAsset
            : GetDefaultRenderPipelineAsset();

    /// <summary>The engine's default pipeline asset when it is the client's, else none.</summary>
    public static TevRenderPipelineAsset? GetDefaultRenderPipelineAsset() =>
        Engine.Object.IsAlive(GraphicsSettings.defaultRenderPipeline) ? GraphicsSettings.defaultRenderPipeline as TevRenderPipelineAsset : null;
}
