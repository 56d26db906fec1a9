namespace Engine;

/// <summary>
/// A transition to <see cref="destinationState"/>, taken when every condition holds and, with
/// <see cref="hasExitTime"/>, the source state reached <see cref="exitTime"/> (normalised; below 1 it is tested in
/// every loop). <see cref="duration"/> is seconds when <see cref="hasFixedDuration"/>, else a fraction of the source
/// state's length; <see cref="offset"/> is where the destination starts, normalised.
/// </summary>
public sealed class AnimatorStateTransition
{
    public string destinationState = string.Empty;

    public List<AnimatorCondition> conditions = new();

    public bool hasExitTime;

    public float exitTime = 1f;

    public bool hasFixedDuration = true;

    public float duration = 0.25f;

    public float offset;
}
