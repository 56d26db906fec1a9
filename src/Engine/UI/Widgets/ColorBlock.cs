/*
 * Holds seven serialized values, five tints, a multiplier and a fade time, as a plain value type
 * with equality over all seven. Being a struct, it is copied on assignment: code that changes a
 * copy has to assign it back to its owner for the change to count. Start from defaultColorBlock
 * rather than default(ColorBlock), whose multiplier and fade time are both 0.
 */
namespace Engine.UI;

/// <summary>The tints of a selectable's colour transition per state, a multiplier and the fade time.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    [SerializeField]
    private Color m_NormalColor;

    [SerializeField]
    private Color m_HighlightedColor;

    [SerializeField]
    private Color m_PressedColor;

    [SerializeField]
    private Color m_SelectedColor;

    [SerializeField]
    private Color m_DisabledColor;

    [SerializeField]
    private float m_ColorMultiplier;

    [SerializeField]
    private float m_FadeDuration;

    /// <summary>White, light grey when highlighted or selected, grey when pressed, half-transparent grey when disabled; 0.1 s fades.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        m_NormalColor = new Color(1f, 1f, 1f, 1f),
        m_HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        m_PressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        m_SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        m_DisabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        m_ColorMultiplier = 1f,
        m_FadeDuration = 0.1f,
    };

    public Color normalColor
    {
        readonly get => m_NormalColor;
        set => m_NormalColor = value;
    }

    public Color highlightedColor
    {
        readonly get => m_HighlightedColor;
        set => m_HighlightedColor = value;
    }

    public Color pressedColor
    {
        readonly get => m_PressedColor;
        set => m_PressedColor = value;
    }

    public Color selectedColor
    {
        readonly get => m_SelectedColor;
        set => m_SelectedColor = value;
    }

    public Color disabledColor
    {
        readonly get => m_DisabledColor;
        set => m_DisabledColor = value;
    }

    /// <summary>Multiplies every tint (1 to 5).</summary>
    public float colorMultiplier
    {
        readonly get => m_ColorMultiplier;
        set => m_ColorMultiplier = value;
    }

    /// <summary>Seconds a tint change takes.</summary>
    public float fadeDuration
    {
        readonly get => m_FadeDuration;
        set => m_FadeDuration = value;
    }

    /// <summary>
    /// Compares the two floats exactly, so fade times of 0.1 and 0.1001 make two blocks different.
    /// A value added to the struct has to be added here and in GetHashCode.
    /// </summary>
    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
        && selectedColor == other.selectedColor && disabledColor == other.disabledColor && colorMultiplier == other.colorMultiplier
        && fadeDuration == other.fadeDuration;

    /// <summary>
    /// Null and objects of other types give false; a boxed ColorBlock is unboxed and compared by
    /// value.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is ColorBlock c && Equals(c);

    /// <summary>
    /// Combines the same seven values that Equals compares. HashCode is seeded per process, so the
    /// result must not be stored or compared between runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
