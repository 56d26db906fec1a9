namespace Engine;

/// <summary>Which eye a camera query is for. This engine renders mono only, so every eye gets the mono frustum.</summary>
public enum MonoOrStereoscopicEye
{
    Left = 0,
    Right = 1,
    Mono = 2,
}
