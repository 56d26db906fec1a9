namespace Engine;

/// <summary>What an animator does while no renderer below it was visible in the last frame.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,

    /// <summary>Time and state machines go on; the pose is not written.</summary>
    CullUpdateTransforms = 1,

    /// <summary>Nothing runs.</summary>
    CullCompletely = 2,
}
