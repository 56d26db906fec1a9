namespace Engine.Rendering;

/// <summary>What binding a target clears: colour, depth (with stencil) or both.</summary>
[Flags]
public enum ClearFlag
{
    None = 0,
    Color = 1,
    Depth = 2,
    All = Color | Depth,
}
