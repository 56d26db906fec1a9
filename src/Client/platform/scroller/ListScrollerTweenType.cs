namespace ListScrolling;

/// <summary>How a jump moves: at once, or at constant speed over its time.</summary>
public enum ListScrollerTweenType
{
    immediate = 0,
    linear = 1,
}
