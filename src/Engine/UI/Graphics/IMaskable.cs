namespace Engine.UI;

/// <summary>An element whose stencil depth depends on the stencil masks above it.</summary>
public interface IMaskable
{
    /// <summary>The stencil masks above may have changed: recompute the stencil state.</summary>
    void RecalculateMasking();
}
