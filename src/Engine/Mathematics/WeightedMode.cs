namespace Engine;

/// <summary>Which tangents of a <see cref="Keyframe"/> use their weight.</summary>
public enum WeightedMode
{
    None = 0,
    In = 1,
    Out = 2,
    Both = 3,
}
