/*
 * Builds a set of control styles in plain greys and holds one GUIStyle for each kind of control.
 * The constructor gets most styles from Make, which gives the main states one shared look, and
 * then overrides single states, so each override must come after the call that creates its style.
 * The properties have setters, so a caller can replace a whole style or change one in place.
 */
namespace Engine;

/// <summary>
/// The styles the GUI's controls use. <see cref="GUI.skin"/> starts as the built-in skin: grey boxes and buttons with
/// white text, size 14. Main thread only.
/// </summary>
public sealed class GUISkin
{
    /// <summary>Text size of styles whose font size is 0.</summary>
    public const int defaultFontSize = 14;

    public GUISkin()
    {
        box = Make("box", 0.25f, 0.8f, new RectOffset(4, 4, 4, 4), new RectOffset(4, 4, 4, 4), TextAnchor.UpperCenter);
        // RectOffset takes left, right, top, bottom: this padding makes CalcSize add 12 pixels to
        // the width and 6 to the height.
        button = Make("button", 0.3f, 0.9f, new RectOffset(6, 6, 3, 3), new RectOffset(4, 4, 4, 4), TextAnchor.MiddleCenter);
        button.hover.backgroundColor = Grey(0.38f);
        button.active.backgroundColor = Grey(0.5f);
        button.onNormal.backgroundColor = Grey(0.45f);
        button.onHover.backgroundColor = Grey(0.5f);
        button.onActive.backgroundColor = Grey(0.55f);
        // The background of 0 leaves the toggle without a fill from Make, and the left padding
        // starts its content 18 pixels in.
        toggle = Make("toggle", 0f, 0.9f, new RectOffset(18, 0, 2, 2), new RectOffset(4, 4, 4, 4), TextAnchor.MiddleLeft);
        toggle.onNormal.textColor = Grey(1f);
        label = Make("label", 0f, 0.9f, new RectOffset(2, 2, 2, 2), new RectOffset(4, 4, 4, 4), TextAnchor.UpperLeft);
        // With wrapping on, CalcHeight measures against the width less padding: a 100 pixel wide
        // label wraps at 96.
        label.wordWrap = true;
        textField = Make("textfield", 0.12f, 0.95f, new RectOffset(3, 3, 3, 3), new RectOffset(4, 4, 4, 4), TextAnchor.UpperLeft);
        textField.focused.backgroundColor = Grey(0.16f);
        // Tags in a field show as plain characters, which matches CaretIndexAt and CaretX, since
        // both count every character of the string.
        textField.richText = false;
        // Copied after the field's focus colour and rich text are set, so it inherits both; the
        // copy has its own states and edges, so later changes to one do not reach the other.
        textArea = new GUIStyle(textField) { name = "textarea", wordWrap = true };
        window = Make("window", 0.2f, 0.9f, new RectOffset(8, 8, 20, 8), new RectOffset(0, 0, 0, 0), TextAnchor.UpperCenter);
        window.onNormal.backgroundColor = Grey(0.22f);
        horizontalSlider = Make("horizontalslider", 0.15f, 1f, new RectOffset(0, 0, 0, 0), new RectOffset(4, 4, 4, 4), TextAnchor.MiddleLeft);
        horizontalSlider.fixedHeight = 12f;
        // The fixed sizes set below make CalcSize return 12 by 12 whatever the content.
        horizontalSliderThumb = Make("horizontalsliderthumb", 0.6f, 1f, new RectOffset(0, 0, 0, 0), new RectOffset(0, 0, 0, 0), TextAnchor.MiddleLeft);
        horizontalSliderThumb.fixedWidth = 12f;
        horizontalSliderThumb.fixedHeight = 12f;
        horizontalSliderThumb.hover.backgroundColor = Grey(0.7f);
        horizontalSliderThumb.active.backgroundColor = Grey(0.8f);
        scrollView = new GUIStyle { name = "scrollview" };
        verticalScrollbar = Make("verticalscrollbar", 0.12f, 1f, new RectOffset(0, 0, 0, 0), new RectOffset(0, 0, 0, 0), TextAnchor.MiddleLeft);
        verticalScrollbarThumb = Make("verticalscrollbarthumb", 0.45f, 1f, new RectOffset(0, 0, 0, 0), new RectOffset(0, 0, 0, 0), TextAnchor.MiddleLeft);
        verticalScrollbarThumb.hover.backgroundColor = Grey(0.55f);
        verticalScrollbarThumb.active.backgroundColor = Grey(0.65f);
    }

    public string name { get; set; } = "default";

    /// <summary>Font of styles without their own; null leaves the choice (the UI font with its CJK fallback) to the drawing layer.</summary>
    public Font? font { get; set; }

    public GUIStyle box { get; set; }
    public GUIStyle button { get; set; }
    public GUIStyle toggle { get; set; }
    public GUIStyle label { get; set; }
    public GUIStyle textField { get; set; }
    public GUIStyle textArea { get; set; }
    public GUIStyle window { get; set; }
    public GUIStyle horizontalSlider { get; set; }
    public GUIStyle horizontalSliderThumb { get; set; }
    public GUIStyle scrollView { get; set; }

    /// <summary>Track and thumb of scroll views' bars (both directions).</summary>
    public GUIStyle verticalScrollbar { get; set; }
    public GUIStyle verticalScrollbarThumb { get; set; }

    /// <summary>
    /// Alpha is 1, so even Grey(0f) would be drawn as solid black.
    /// </summary>
    private static Color Grey(float v) => new(v, v, v, 1f);

    private static GUIStyle Make(string name, float background, float text, RectOffset padding, RectOffset margin, TextAnchor alignment)
    {
        var style = new GUIStyle { name = name, padding = padding, margin = margin, alignment = alignment };
        // 0 means no fill rather than black: the state colours stay untouched, and Draw emits a
        // rectangle only for an alpha above 0.
        if (background > 0f)
        {
            style.normal.backgroundColor = Grey(background);
            style.hover.backgroundColor = Grey(background);
            style.active.backgroundColor = Grey(background);
            style.focused.backgroundColor = Grey(background);
            style.onNormal.backgroundColor = Grey(background);
        }
        // Text colour goes to all eight states, while the fill above reaches five; the button sets
        // its onHover and onActive fills itself.
        foreach (var s in new[] { style.normal, style.hover, style.active, style.focused, style.onNormal, style.onHover, style.onActive, style.onFocused })
            s.textColor = Grey(text);
        return style;
    }
}
