namespace Engine;

/// <summary>A parameter of an animator controller: its name, kind and default value.</summary>
public sealed class AnimatorControllerParameter
{
    private string parameterName = string.Empty;

    public string name
    {
        get => parameterName;
        set
        {
            parameterName = value ?? string.Empty;
            nameHash = Animator.StringToHash(parameterName);
        }
    }

    /// <summary><see cref="Animator.StringToHash"/> of <see cref="name"/>.</summary>
    public int nameHash { get; private set; } = Animator.StringToHash(string.Empty);

    public AnimatorControllerParameterType type { get; set; } = AnimatorControllerParameterType.Float;

    public float defaultFloat { get; set; }

    public int defaultInt { get; set; }

    public bool defaultBool { get; set; }
}
