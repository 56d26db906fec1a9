namespace QZScrollView;

/// <summary>Where a moved-to item ends in the viewport.</summary>
public enum Alignment
{
    Upper = 0,
    Middle = 1,
    Lower = 2,
}
