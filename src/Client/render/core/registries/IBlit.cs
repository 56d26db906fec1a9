using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Copies a colour target to the back buffer.</summary>
public interface IBlit
{
    void BlitToBackBuffer(PipelineContext pipelineContext, RenderTargetIdentifier colorRT);
}
