namespace Engine;

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time, in the animation phase of each frame.</summary>
    Normal = 0,

    /// <summary>In the fixed step, by the fixed time step.</summary>
    AnimatePhysics = 1,

    /// <summary>Unscaled frame time, in the animation phase of each frame.</summary>
    UnscaledTime = 2,
}
