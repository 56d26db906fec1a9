namespace Engine.UI;

/// <summary>
/// Something that reports sizes to layout: minimum, preferred and flexible width and height (negative means "not set";
/// the highest <see cref="layoutPriority"/> among an object's elements wins). Layout calls the two calculations first,
/// children before parents, horizontal before vertical.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    int layoutPriority { get; }
}
