namespace Engine;

/// <summary>One condition of a transition: a parameter by name, a test and a threshold.</summary>
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode = AnimatorConditionMode.If;

    public string parameter = string.Empty;

    public float threshold;
}
