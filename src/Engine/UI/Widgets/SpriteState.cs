/*
 * Holds up to four optional sprite references as a value, so assigning the struct copies the
 * references and not the sprites, and compares them by identity.
 */
namespace Engine.UI;

/// <summary>The sprites of a selectable's sprite-swap transition per state (none: the image's own sprite).</summary>
public struct SpriteState : IEquatable<SpriteState>
{
    [SerializeField]
    private Sprite? m_HighlightedSprite;

    [SerializeField]
    private Sprite? m_PressedSprite;

    [SerializeField]
    private Sprite? m_SelectedSprite;

    [SerializeField]
    private Sprite? m_DisabledSprite;

    public Sprite? highlightedSprite
    {
        readonly get => m_HighlightedSprite;
        set => m_HighlightedSprite = value;
    }

    public Sprite? pressedSprite
    {
        readonly get => m_PressedSprite;
        set => m_PressedSprite = value;
    }

    public Sprite? selectedSprite
    {
        readonly get => m_SelectedSprite;
        set => m_SelectedSprite = value;
    }

    public Sprite? disabledSprite
    {
        readonly get => m_DisabledSprite;
        set => m_DisabledSprite = value;
    }

    /// <summary>
    /// Two states are equal when each slot refers to the same sprite object or is null in both.
    /// Different objects showing the same picture count as different.
    /// </summary>
    public readonly bool Equals(SpriteState other) =>
        ReferenceEquals(m_HighlightedSprite, other.m_HighlightedSprite) && ReferenceEquals(m_PressedSprite, other.m_PressedSprite)
        && ReferenceEquals(m_SelectedSprite, other.m_SelectedSprite) && ReferenceEquals(m_DisabledSprite, other.m_DisabledSprite);

    public override readonly bool Equals(object? obj) => obj is SpriteState s && Equals(s);

    /// <summary>
    /// Combines the same four fields that Equals compares, so a field added to one must be added to
    /// the other.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_HighlightedSprite, m_PressedSprite, m_SelectedSprite, m_DisabledSprite);
}
