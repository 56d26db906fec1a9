/*
 * Holds the state machine data and ends the override chain: Source returns this controller and
 * Resolve hands each clip back unchanged.
 */
namespace Engine;

/// <summary>An animator's state machines: parameters and layers of states with transitions.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorControllerParameter> parameters = new();

    public List<AnimatorControllerLayer> layers = new();

    /// <summary>
    /// Rebuilt on each read; OfType drops states whose motion is null.
    /// </summary>
    public override AnimationClip[] animationClips =>
        layers.SelectMany(l => l.states).Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();

    internal override AnimatorController? Source => this;

    internal override AnimationClip? Resolve(AnimationClip? clip) => clip;
}
