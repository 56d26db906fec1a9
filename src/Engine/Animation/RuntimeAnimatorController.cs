namespace Engine;

/// <summary>What an <see cref="Animator"/> plays: a controller, or an override of one. Main thread.</summary>
public abstract class RuntimeAnimatorController : Object
{
    /// <summary>Every clip the controller's states play (after overrides), without repeats.</summary>
    public abstract AnimationClip[] animationClips { get; }

    /// <summary>The controller whose parameters and layers are played.</summary>
    internal abstract AnimatorController? Source { get; }

    /// <summary>The clip to play for <paramref name="clip"/>: itself, or its override.</summary>
    internal abstract AnimationClip? Resolve(AnimationClip? clip);
}
