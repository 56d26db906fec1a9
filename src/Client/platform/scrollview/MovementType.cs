namespace ScrollViews;

/// <summary>What a scroller does past the ends of its range.</summary>
public enum MovementType
{
    /// <summary>No ends: the position runs on (looping lists).</summary>
    Unrestricted = 0,

    /// <summary>Drags stretch past the ends and the position springs back.</summary>
    Elastic = 1,

    /// <summary>The position stops at the ends.</summary>
    Clamped = 2,
}
