/*
 * Carries the text, image and tooltip handed to a control for drawing. The constructors turn a
 * null text or tooltip into an empty string.
 */
namespace Engine;

/// <summary>What a control shows: text, an image, or both, and a tooltip.</summary>
public sealed class GUIContent
{
    /// <summary>
    /// Shared by controls that show no content, such as slider tracks and thumbs; do not set its
    /// properties, as the change would reach all its users.
    /// </summary>
    public static readonly GUIContent none = new(string.Empty);

    public GUIContent()
    {
    }

    public GUIContent(string? text) => this.text = text ?? string.Empty;

    public GUIContent(Texture? image) => this.image = image;

    public GUIContent(string? text, Texture? image)
    {
        this.text = text ?? string.Empty;
        this.image = image;
    }

    public GUIContent(string? text, string? tooltip)
    {
        this.text = text ?? string.Empty;
        this.tooltip = tooltip ?? string.Empty;
    }

    /// <summary>
    /// The new object refers to the same texture; the image itself is not duplicated.
    /// </summary>
    public GUIContent(GUIContent other)
    {
        ArgumentNullException.ThrowIfNull(other);
        text = other.text;
        image = other.image;
        tooltip = other.tooltip;
    }

    public string text { get; set; } = string.Empty;

    public Texture? image { get; set; }

    public string tooltip { get; set; } = string.Empty;
}
