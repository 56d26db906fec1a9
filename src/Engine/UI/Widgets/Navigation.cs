/*
 * Holds a selectable's navigation settings as a small value: a mode, a wrap flag and four optional
 * neighbours. It stores and compares them and does no searching itself; because it is a struct, a
 * changed copy must be assigned back to wherever it was read from.
 */
namespace Engine.UI;

/// <summary>How keyboard and pad navigation leaves a selectable: by direction automatically, along one axis, or to explicit neighbours.</summary>
public struct Navigation : IEquatable<Navigation>
{
    /// <summary>
    /// Automatic is the two axis bits together (1 | 2 = 3), so a test for one axis bit also matches
    /// Automatic. Explicit has a bit of its own.
    /// </summary>
    [Flags]
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

    [SerializeField]
    private Mode m_Mode;

    [SerializeField]
    private bool m_WrapAround;

    [SerializeField]
    private Selectable? m_SelectOnUp;

    [SerializeField]
    private Selectable? m_SelectOnDown;

    [SerializeField]
    private Selectable? m_SelectOnLeft;

    [SerializeField]
    private Selectable? m_SelectOnRight;

    /// <summary>
    /// Builds a new value on each read. It differs from default(Navigation), whose mode is None.
    /// </summary>
    public static Navigation defaultNavigation => new() { m_Mode = Mode.Automatic };

    public Mode mode
    {
        readonly get => m_Mode;
        set => m_Mode = value;
    }

    /// <summary>Along one axis, moving past the last selectable wraps to the first.</summary>
    public bool wrapAround
    {
        readonly get => m_WrapAround;
        set => m_WrapAround = value;
    }

    public Selectable? selectOnUp
    {
        readonly get => m_SelectOnUp;
        set => m_SelectOnUp = value;
    }

    public Selectable? selectOnDown
    {
        readonly get => m_SelectOnDown;
        set => m_SelectOnDown = value;
    }

    public Selectable? selectOnLeft
    {
        readonly get => m_SelectOnLeft;
        set => m_SelectOnLeft = value;
    }

    public Selectable? selectOnRight
    {
        readonly get => m_SelectOnRight;
        set => m_SelectOnRight = value;
    }

    /// <summary>
    /// Neighbours are compared by reference, so an equality operator on Selectable plays no part
    /// here.
    /// </summary>
    public readonly bool Equals(Navigation other) =>
        m_Mode == other.m_Mode && m_WrapAround == other.m_WrapAround && ReferenceEquals(m_SelectOnUp, other.m_SelectOnUp)
        && ReferenceEquals(m_SelectOnDown, other.m_SelectOnDown) && ReferenceEquals(m_SelectOnLeft, other.m_SelectOnLeft)
        && ReferenceEquals(m_SelectOnRight, other.m_SelectOnRight);

    public override readonly bool Equals(object? obj) => obj is Navigation n && Equals(n);

    /// <summary>
    /// Leaves the neighbours out: equal values still hash alike, and values that differ only in
    /// neighbours merely collide.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_Mode, m_WrapAround);

    public static bool operator ==(Navigation a, Navigation b) => a.Equals(b);

    public static bool operator !=(Navigation a, Navigation b) => !a.Equals(b);
}
