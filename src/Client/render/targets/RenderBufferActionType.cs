namespace Tev.Rendering.SRP;

/// <summary>
/// Load keeps the buffer's earlier content when it is bound; store keeps what was drawn after it is unbound.
/// Only tile-based devices care (<see cref="RenderBufferAction.isEnableOptimize"/>).
/// </summary>
public enum RenderBufferActionType
{
    Load_Store = 0,
    Load_NoStore = 1,
    NoLoad_Store = 2,
    NoLoad_NoStore = 3,
}
