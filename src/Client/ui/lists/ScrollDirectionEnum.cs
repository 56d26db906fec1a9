namespace Vorlune;

/// <summary>The axis a grid or linear list scrolls along.</summary>
public enum ScrollDirectionEnum
{
    Horizontal = 0,
    Vertical = 1,
}
