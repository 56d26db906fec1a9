namespace Tev.Rendering.SRP;

/// <summary>The pass events the draw items raise, in this order within one camera's render step.</summary>
public enum PassEvent
{
    BeforeEarlyDrawPass = 0,
    AfterRenderingOpaques = 1,
    BeforeRenderingTransparents = 2,
    AfterRenderingTransparents = 3,
    BeforeRenderingPostProcessing = 4,
    AfterRenderingPostProcessing = 5,
}
