namespace Vorlune;

/// <summary>How a spline joint keeps its two handles: left alone, on one line, or mirrored.</summary>
public enum PointMode
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
}
