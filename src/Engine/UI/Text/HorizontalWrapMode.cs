namespace Engine;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines to fit the width.</summary>
    Wrap = 0,

    /// <summary>Lines run past the edge.</summary>
    Overflow = 1,
}
