namespace Engine;

/// <summary>How a style looks in one state (normal, hover, active, focused, and their "on" forms).</summary>
public sealed class GUIStyleState
{
    public GUIStyleState()
    {
    }

    public GUIStyleState(GUIStyleState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        background = other.background;
        textColor = other.textColor;
    }

    /// <summary>The image stretched (by the style's border) behind the content; null draws a plain rectangle only when
    /// <see cref="backgroundColor"/> has alpha.</summary>
    public Texture? background { get; set; }

    /// <summary>Fill used when there is no background texture; clear by default.</summary>
    public Color backgroundColor { get; set; } = Color.clear;

    public Color textColor { get; set; } = Color.white;
}
