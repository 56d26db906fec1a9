namespace Tev.Rendering.SRP;

/// <summary>Which buffer of a target an action is for.</summary>
public enum RenderBufferType
{
    Color = 0,
    Depth = 1,
}
