namespace Vorlune;

/// <summary>The axis a page view turns along.</summary>
public enum PageDirectionEnum
{
    Horizontal = 0,
    Vertical = 1,
}
