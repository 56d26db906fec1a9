namespace Engine;

/// <summary>A state of an animator layer: the clip it plays, how fast, its tag, behaviours and transitions.</summary>
public sealed class AnimatorState
{
    public string name = string.Empty;

    public AnimationClip? motion;

    public float speed = 1f;

    /// <summary>A float parameter that multiplies <see cref="speed"/>; empty for none.</summary>
    public string speedParameter = string.Empty;

    /// <summary>Normalised start offset of the clip; replaced by <see cref="cycleOffsetParameter"/>'s value when set.</summary>
    public float cycleOffset;

    public string cycleOffsetParameter = string.Empty;

    public string tag = string.Empty;

    /// <summary>Templates: each animator plays its own copy.</summary>
    public List<StateMachineBehaviour> behaviours = new();

    public List<AnimatorStateTransition> transitions = new();
}
