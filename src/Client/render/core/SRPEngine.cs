using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The pipeline host. Answers which pipeline asset is active outside the frame. Main thread.</summary>
public sealed partial class SRPEngine : MonoBehaviour
{
    /// <summary>The current quality level's pipeline asset when the level has one (none when it is of another kind), else the default one.</summary>
    public static TevRenderPipelineAsset? GetPipelineAsset() =>
        QualitySettings.renderPipeline is RenderPipelineAsset level && Engine.Object.IsAlive(level)
            ? level as TevRenderPipelineAsset
            : GetDefaultRenderPipelineAsset();

    /// <summary>The engine's default pipeline asset when it is the client's, else none.</summary>
    public static TevRenderPipelineAsset? GetDefaultRenderPipelineAsset() =>
        Engine.Object.IsAlive(GraphicsSettings.defaultRenderPipeline) ? GraphicsSettings.defaultRenderPipeline as TevRenderPipelineAsset : null;
}
