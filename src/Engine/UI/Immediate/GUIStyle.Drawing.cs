/*
 * Turns a style and a control's state into at most three draw commands, emitted back to front:
 * background, image, text. PickState chooses the look, and the image takes its share of the padded
 * rectangle before the text gets the rest.
 */
namespace Engine;

public sealed partial class GUIStyle
{
    /// <summary>Adds the control's background and content to the draw list; only in the repaint pass.</summary>
    public void Draw(Rect position, GUIContent content, bool isHover, bool isActive, bool on, bool hasKeyboardFocus)
    {
        ArgumentNullException.ThrowIfNull(content);
        // A missing current event also ends here, since null differs from Repaint.
        if (Event.current?.type != EventType.Repaint)
            return;
        var state = PickState(isHover, isActive, on, hasKeyboardFocus);
        var tint = GUI.color;
        // Halving alpha here fades background, image and text alike, as each multiplies by tint.
        if (!GUI.enabled)
            tint.a *= 0.5f;
        // A background image wins over the state's fill colour, which then plays no part.
        if (state.background is { } bg)
            GUI.Emit(GUIDrawCommandKind.Texture, position, tint * GUI.backgroundColor, bg, border, null, this);
        else if (state.backgroundColor.a > 0f)
            GUI.Emit(GUIDrawCommandKind.Rect, position, tint * GUI.backgroundColor * state.backgroundColor, null, null, null, this);
        var inner = new Rect(position.x + padding.left + contentOffset.X, position.y + padding.top + contentOffset.Y,
            position.width - padding.horizontal, position.height - padding.vertical);
        if (imagePosition != ImagePosition.TextOnly && content.image is { } image)
        {
            // Each axis is capped separately and never enlarged: a 64 by 64 image in an 88 by 24
            // space becomes 64 by 24, leaving 24 pixels beside it for text.
            var w = Math.Min(image.width, inner.width);
            var h = Math.Min(image.height, inner.height);
            GUI.Emit(GUIDrawCommandKind.Texture, new Rect(inner.x, inner.y, w, h), tint * GUI.contentColor, image, null, null, this);
            if (imagePosition == ImagePosition.ImageAbove)
                inner = new Rect(inner.x, inner.y + h, inner.width, inner.height - h);
            else
                inner = new Rect(inner.x + w, inner.y, inner.width - w, inner.height);
        }
        if (imagePosition != ImagePosition.ImageOnly && content.text.Length > 0)
            GUI.Emit(GUIDrawCommandKind.Text, inner, tint * GUI.contentColor * state.textColor, null, null, content.text, this);
    }

    /// <summary>Draws in the normal state (or the on-normal one).</summary>
    public void Draw(Rect position, GUIContent content, bool on = false) => Draw(position, content, false, false, on, false);

    /// <summary>
    /// Pressed beats focused, which beats hovered.
    /// </summary>
    private GUIStyleState PickState(bool isHover, bool isActive, bool on, bool hasKeyboardFocus)
    {
        if (on)
            return isActive ? onActive : hasKeyboardFocus ? onFocused : isHover ? onHover : onNormal;
        return isActive ? active : hasKeyboardFocus ? focused : isHover ? hover : normal;
    }
}
