namespace Engine;

/// <summary>A size request for an automatically laid out control; made by <see cref="GUILayout.Width"/> and its kin.</summary>
public sealed class GUILayoutOption
{
    internal GUILayoutOption(Kind kind, float value)
    {
        this.kind = kind;
        this.value = value;
    }

    internal enum Kind
    {
        Width,
        Height,
        MinWidth,
        MaxWidth,
        MinHeight,
        MaxHeight,
        ExpandWidth,
        ExpandHeight,
    }

    internal Kind kind { get; }

    internal float value { get; }

    public override string ToString() => $"{kind}={value}";
}
