/*
 * Edits text for one-line fields and multi-line areas; the caller owns the string and must pass
 * the returned one in again. The public overloads lead to DoTextField, which gives the field focus
 * on a press, sends keys to HandleKey and then draws the result. HandleKey and Insert change the
 * text together with the caret. The caret is shared state that belongs to the field whose id
 * equals GUIUtility.keyboardControl, so it must be used only for the focused field.
 */
using System.Numerics;

namespace Engine;

public static partial class GUI
{
    /// <summary>The rectangle of the window whose function runs now.</summary>
    internal static Rect currentWindowArea => currentWindowRect;

    // Caret of the field holding the keyboard; only one field edits at a time.
    private static ref int caret => ref GUIUtility.G.caret;

    public static string TextField(Rect position, string text) => DoTextField(position, text, -1, skin.textField, false);

    public static string TextField(Rect position, string text, int maxLength) => DoTextField(position, text, maxLength, skin.textField, false);

    public static string TextField(Rect position, string text, GUIStyle style) => DoTextField(position, text, -1, style, false);

    /// <summary>
    /// A one-line editable text. A click gives it the keyboard (<see cref="GUIUtility.keyboardControl"/>), which it keeps
    /// across frames until a click elsewhere or Escape; returns the edited text. <paramref name="maxLength"/> below 0
    /// means no limit. Ctrl+C copies the whole text, ctrl+X cuts it and ctrl+V pastes at the caret.
    /// </summary>
    public static string TextField(Rect position, string text, int maxLength, GUIStyle style) => DoTextField(position, text, maxLength, style, false);

    public static string TextArea(Rect position, string text) => DoTextField(position, text, -1, skin.textArea, true);

    public static string TextArea(Rect position, string text, int maxLength) => DoTextField(position, text, maxLength, skin.textArea, true);

    public static string TextArea(Rect position, string text, GUIStyle style) => DoTextField(position, text, -1, style, true);

    /// <summary>As <see cref="TextField(Rect, string, int, GUIStyle)"/>, on several lines: Return starts a new line.</summary>
    public static string TextArea(Rect position, string text, int maxLength, GUIStyle style) => DoTextField(position, text, maxLength, style, true);

    private static string DoTextField(Rect position, string? text, int maxLength, GUIStyle style, bool multiline)
    {
        ArgumentNullException.ThrowIfNull(style);
        // Null counts as empty, so the result is never null.
        text ??= string.Empty;
        var id = GUIUtility.GetControlID();
        var e = Event.current;
        var over = MouseOver(position);
        var focused = GUIUtility.keyboardControl == id;
        // The caller may pass a shorter text than in the last pass. A caret of 8 on "abc" becomes
        // 3; beyond the end, Insert would throw.
        if (focused)
            caret = Math.Clamp(caret, 0, text.Length);
        if (e is not null && enabled)
        {
            switch (e.type)
            {
                // Tested before the focused case, so a press inside a field that already has focus
                // moves the caret instead of dropping the focus.
                case EventType.MouseDown when over:
                    GUIUtility.keyboardControl = id;
                    GUIUtility.hotControl = id;
                    caret = CaretFromMouse(position, text, style, multiline);
                    e.Use();
                    break;
                case EventType.MouseDown when focused:
                    // A press elsewhere takes the keyboard away but stays for whatever is under it.
                    GUIUtility.keyboardControl = 0;
                    break;
                case EventType.MouseUp when GUIUtility.hotControl == id:
                    GUIUtility.hotControl = 0;
                    e.Use();
                    break;
                case EventType.KeyDown when focused:
                    var edited = HandleKey(e, text, maxLength, multiline);
                    // Compares the contents, so moving the caret or copying does not set changed.
                    if (edited != text)
                        changed = true;
                    text = edited;
                    break;
            }
        }
        // Read again because the switch may have given or taken the keyboard; drawing must show
        // the new state.
        focused = GUIUtility.keyboardControl == id;
        style.Draw(position, new GUIContent(text), over, GUIUtility.hotControl == id, false, focused);
        if (focused && e?.type == EventType.Repaint)
            DrawCaret(position, text, style, multiline);
        return text;
    }

    /// <summary>
    /// Applies one key press at the caret and returns the resulting text. Handled keys consume the
    /// event even when the text stays the same; other keys are left for later controls.
    /// </summary>
    private static string HandleKey(Event e, string text, int maxLength, bool multiline)
    {
        if (e.control)
        {
            switch (e.keyCode)
            {
                case KeyCode.C:
                    GUIUtility.systemCopyBuffer = text;
                    e.Use();
                    return text;
                case KeyCode.X:
                    GUIUtility.systemCopyBuffer = text;
                    caret = 0;
                    e.Use();
                    return string.Empty;
                case KeyCode.V:
                    e.Use();
                    var pasted = GUIUtility.systemCopyBuffer;
                    // A one-line field drops line breaks from the paste: "a\r\nb" becomes "ab".
                    if (!multiline)
                        pasted = pasted.Replace("\r", string.Empty).Replace("\n", string.Empty);
                    return Insert(text, pasted, maxLength);
                case KeyCode.A:
                    caret = text.Length;
                    e.Use();
                    return text;
            }
            // Other shortcuts are not ours; typed characters with ctrl held are shortcuts too.
            return text;
        }
        switch (e.keyCode)
        {
            case KeyCode.Backspace:
                e.Use();
                if (caret == 0)
                    return text;
                // The caret steps back first, so it is also the index to remove: "abc" with caret
                // 2 becomes "ac" with caret 1.
                caret--;
                return text.Remove(caret, 1);
            case KeyCode.Delete:
                e.Use();
                // Removes the character after the caret, which stays where it is; at the end there
                // is nothing to remove.
                return caret < text.Length ? text.Remove(caret, 1) : text;
            case KeyCode.LeftArrow:
                caret = Math.Max(0, caret - 1);
                e.Use();
                return text;
            case KeyCode.RightArrow:
                caret = Math.Min(text.Length, caret + 1);
                e.Use();
                return text;
            case KeyCode.Home:
                caret = 0;
                e.Use();
                return text;
            case KeyCode.End:
                caret = text.Length;
                e.Use();
                return text;
            case KeyCode.Escape:
                GUIUtility.keyboardControl = 0;
                e.Use();
                return text;
            case KeyCode.Return:
                // A one-line field leaves Return unused, so another control can react to it.
                if (!multiline)
                    return text;
                e.Use();
                return Insert(text, "\n", maxLength);
        }
        // Skips '\0', sent by keys without text, and the control characters below space.
        if (e.character >= ' ')
        {
            e.Use();
            return Insert(text, e.character.ToString(), maxLength);
        }
        return text;
    }

    /// <summary>
    /// Inserts at the caret and moves it behind the added text. The caret must lie within the text.
    /// </summary>
    private static string Insert(string text, string add, int maxLength)
    {
        // Cuts the addition to the room left: limit 5, text "abc" and "wxyz" insert only "wx". A
        // text already over the limit leaves room 0 and is not shortened.
        if (maxLength >= 0)
            add = add[..Math.Clamp(maxLength - text.Length, 0, add.Length)];
        if (add.Length == 0)
            return text;
        var result = text.Insert(caret, add);
        caret += add.Length;
        return result;
    }

    /// <summary>
    /// Turns the mouse position into an index into the whole text: first the row from the height,
    /// then the column from the style.
    /// </summary>
    private static int CaretFromMouse(Rect position, string text, GUIStyle style, bool multiline)
    {
        var local = MouseInGroup() - new Vector2(position.x + style.padding.left, position.y + style.padding.top);
        if (!multiline)
            return style.CaretIndexAt(text, local.X);
        var lines = text.Split('\n');
        // Clamping sends a press above the text to the first line and one below it to the last. At
        // line height 20, a local Y of 45 gives row 2.
        var row = Math.Clamp((int)(local.Y / style.lineHeight), 0, lines.Length - 1);
        var start = 0;
        for (var i = 0; i < row; i++)
            start += lines[i].Length + 1;
        return start + style.CaretIndexAt(lines[row], local.X);
    }

    private static void DrawCaret(Rect position, string text, GUIStyle style, bool multiline)
    {
        // Searches backwards from the character before the caret. In "ab\ncde", caret 5 finds the
        // break at 2, so the line starts at 3; without a break, -1 + 1 gives 0.
        var lineStart = multiline ? text.LastIndexOf('\n', Math.Max(0, caret - 1)) + 1 : 0;
        // With caret 0 the search looks at index 0 itself and would find a leading '\n', putting
        // the line start behind the caret.
        if (multiline && caret == 0)
            lineStart = 0;
        // The line breaks before the line start give the row number.
        var row = multiline ? text.AsSpan(0, lineStart).Count('\n') : 0;
        var x = position.x + style.padding.left + style.contentOffset.X + style.CaretX(text[lineStart..], caret - lineStart);
        var y = position.y + style.padding.top + style.contentOffset.Y + row * style.lineHeight;
        Emit(GUIDrawCommandKind.Rect, new Rect(x, y, 1f, style.lineHeight), color * style.focused.textColor, null, null, null, style);
    }
}
