namespace Engine;

/// <summary>Whether a body's transform shows its last step (None) or a point between its last two steps each frame.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
}
