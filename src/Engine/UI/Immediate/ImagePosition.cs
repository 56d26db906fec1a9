namespace Engine;

/// <summary>Where a control's image sits relative to its text.</summary>
public enum ImagePosition
{
    ImageLeft,
    ImageAbove,
    ImageOnly,
    TextOnly,
}
