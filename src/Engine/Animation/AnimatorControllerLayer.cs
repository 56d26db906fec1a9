namespace Engine;

/// <summary>
/// A layer of an animator controller: its states and any-state transitions, its default weight and default state.
/// Layers after the first override the ones before by their weight.
/// </summary>
public sealed class AnimatorControllerLayer
{
    public string name = string.Empty;

    public float defaultWeight = 1f;

    /// <summary>The state played first; empty for the first state.</summary>
    public string defaultState = string.Empty;

    public List<AnimatorState> states = new();

    /// <summary>Transitions checked from whatever state plays, before the state's own.</summary>
    public List<AnimatorStateTransition> anyStateTransitions = new();
}
