/*
 * Turns one frame's keys, typed characters and pointer positions into changes of text and caret,
 * and builds the caret mesh. OnUpdateSelected calls ProcessKeys, which edits through Append,
 * Backspace and ForwardDelete and reports whether the label needs a refresh. The edits share
 * m_Text and two indexes into it: m_CaretPosition, the fixed end, and m_CaretSelectPosition, the
 * moving end, equal when nothing is selected. UpdateLabel then hands the text to the text
 * component and marks the caret graphic dirty, which later calls back into FillCaret. Caret
 * indexes are used on both m_Text and the laid-out text, so the two must stay equal in length.
 */
using System.Numerics;

namespace Engine.UI;

public partial class InputField
{
    /// <summary>This frame's editing keys and typed text; true when the text or caret changed.</summary>
    private bool ProcessKeys()
    {
        // Gathered with |=, which evaluates its right side even when the flag is already true, so
        // an earlier change does not stop a later edit from running.
        var changed = false;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.GetKeyDown(KeyCode.A))
        {
            // The fixed end goes to 0 and the moving end to the text's end, so a following
            // Shift+arrow moves the end of the selection.
            m_CaretPosition = 0;
            m_CaretSelectPosition = m_Text.Length;
            changed = true;
        }
        // Copying is allowed on a read-only field, but a password's real characters must not reach
        // the clipboard.
        if (ctrl && Input.GetKeyDown(KeyCode.C) && m_InputType != InputType.Password)
            Clipboard.text = SelectedText();
        if (ctrl && Input.GetKeyDown(KeyCode.X) && !m_ReadOnly)
        {
            // Cutting from a password field still removes the selection; only the copy is left
            // out.
            if (m_InputType != InputType.Password)
                Clipboard.text = SelectedText();
            if (HasSelection())
            {
                // DeleteSelection raises no event itself, so that Append can replace a selection
                // with a single notification; callers that only delete must raise it afterwards.
                DeleteSelection();
                SendOnValueChanged();
                changed = true;
            }
        }
        if (ctrl && Input.GetKeyDown(KeyCode.V) && !m_ReadOnly)
        {
            // Pasting runs each character through the same checks as typing, so "a\nb" pasted into
            // a single-line field gives "ab". Every accepted character raises onValueChanged
            // separately, and the first accepted one replaces the selection.
            foreach (var c in Clipboard.text)
                changed |= Append(c);
        }
        // Without Shift, an arrow collapses a selection to its edge instead of stepping. With
        // anchor 2 and caret 5, Left goes to 2 and Right to 5, while Shift+Left keeps the anchor
        // at 2 and moves the caret to 4.
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            changed |= MoveCaret(ctrl ? PreviousWordStart() : HasSelection() && !shift ? Math.Min(m_CaretPosition, m_CaretSelectPosition) : m_CaretSelectPosition - 1, shift);
        if (Input.GetKeyDown(KeyCode.RightArrow))
            changed |= MoveCaret(ctrl ? NextWordEnd() : HasSelection() && !shift ? Math.Max(m_CaretPosition, m_CaretSelectPosition) : m_CaretSelectPosition + 1, shift);
        // Home and End go to the limits of the whole text, not of the current line.
        if (Input.GetKeyDown(KeyCode.Home))
            changed |= MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End))
            changed |= MoveCaret(m_Text.Length, shift);
        if (Input.GetKeyDown(KeyCode.Delete) && !m_ReadOnly)
            changed |= ForwardDelete();
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Must be set before deactivating, because DeactivateInputField reads it to decide
            // whether to put back the text held since focus.
            m_WasCanceled = true;
            DeactivateInputField();
            return true;
        }
        // Characters that arrive while Ctrl or Command is held are dropped, so a shortcut's letter
        // is not also typed.
        if (!ctrl)
        {
            foreach (var c in Input.inputString)
            {
                if (c == '\b')
                {
                    changed |= Backspace();
                }
                else if (c is '\n' or '\r')
                {
                    // Return submits in both SingleLine and MultiLineSubmit: onSubmit is raised
                    // first, then onEndEdit through the deactivation. Returning here discards the
                    // rest of this frame's input, since the field no longer has focus.
                    if (m_LineType != LineType.MultiLineNewline)
                    {
                        m_OnSubmit.Invoke(m_Text);
                        DeactivateInputField();
                        return true;
                    }
                    // Either return character is stored as '\n', which is the line end
                    // GetCharacterIndexFromPosition looks for.
                    changed |= Append('\n');
                }
                else if (!char.IsControl(c) || c == '\t')
                {
                    // Tab is let through although it is a control character; the remaining control
                    // characters are ignored.
                    changed |= Append(c);
                }
            }
        }
        // Restarting the blink period puts the caret at the start of its visible half, so it stays
        // in sight during typing and moving.
        if (changed)
            m_BlinkStartTime = Time.unscaledTime;
        return changed;
    }

    private bool HasSelection() => m_CaretPosition != m_CaretSelectPosition;

    private string SelectedText()
    {
        // The moving end can lie before the fixed one after selecting backwards, so the two are
        // put in order before slicing.
        var start = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        var end = Math.Max(m_CaretPosition, m_CaretSelectPosition);
        return m_Text[start..end];
    }

    /// <summary>
    /// Clamps the target, so callers may pass one step beyond either end: -1 becomes 0. The result
    /// is true even when the caret stays put, which still restarts the blink and refreshes the
    /// label.
    /// </summary>
    private bool MoveCaret(int position, bool shift)
    {
        position = Math.Clamp(position, 0, m_Text.Length);
        if (shift)
            m_CaretSelectPosition = position;
        else
            m_CaretPosition = m_CaretSelectPosition = position;
        return true;
    }

    /// <summary>
    /// Walks left over white space and then over the word before it, testing the character to the
    /// left of i. In "hello world" with the caret at 11, i starts at 10 and stops at 6, where the
    /// character to the left is the space.
    /// </summary>
    private int PreviousWordStart()
    {
        var i = Math.Max(0, m_CaretSelectPosition - 1);
        while (i > 0 && char.IsWhiteSpace(m_Text[i - 1]))
            i--;
        while (i > 0 && !char.IsWhiteSpace(m_Text[i - 1]))
            i--;
        return i;
    }

    /// <summary>
    /// Skips white space first and then the word, so it lands just after a word. In "hello world",
    /// 0 gives 5 and 5 gives 11; at the end of the text the index is unchanged.
    /// </summary>
    private int NextWordEnd()
    {
        var i = m_CaretSelectPosition;
        while (i < m_Text.Length && char.IsWhiteSpace(m_Text[i]))
            i++;
        while (i < m_Text.Length && !char.IsWhiteSpace(m_Text[i]))
            i++;
        return i;
    }

    /// <summary>Inserts a typed character at the caret, replacing the selection, after validation.</summary>
    private bool Append(char c)
    {
        if (m_ReadOnly || c == '\0')
            return false;
        // Typed returns are handled by ProcessKeys, so in a single-line field this mainly stops
        // line breaks that come from pasted text.
        if (!multiLine && c is '\n' or '\r')
            return false;
        var insertAt = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        // Validation and the limit are tested on a copy without the selection, so a refused
        // character leaves both text and selection untouched. With limit 5, "hello" and two
        // characters selected, the copy holds 3, so a replacement fits.
        var without = HasSelection() ? m_Text.Remove(insertAt, Math.Abs(m_CaretSelectPosition - m_CaretPosition)) : m_Text;
        // The validator may return a different character, such as a capital for a small letter;
        // from here on the returned one is used.
        c = ValidateChar(without, insertAt, c);
        if (c == '\0')
            return false;
        var hadSelection = HasSelection();
        if (m_CharacterLimit > 0 && without.Length >= m_CharacterLimit)
            return false;
        if (hadSelection)
            DeleteSelection();
        // After DeleteSelection both indexes stand at the selection's start, the same place as
        // insertAt, so the position that was validated is the position written to.
        m_Text = m_Text.Insert(m_CaretPosition, c.ToString());
        // The right-hand side is evaluated before either index is assigned, so both move one past
        // the inserted character and no selection is left.
        m_CaretPosition = m_CaretSelectPosition = m_CaretPosition + 1;
        SendOnValueChanged();
        return true;
    }

    /// <summary>
    /// Leaves both indexes at the start of the removed range, which keeps them inside the shortened
    /// text. Raises no event.
    /// </summary>
    private void DeleteSelection()
    {
        if (!HasSelection())
            return;
        var start = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        var end = Math.Max(m_CaretPosition, m_CaretSelectPosition);
        m_Text = m_Text.Remove(start, end - start);
        m_CaretPosition = m_CaretSelectPosition = start;
    }

    /// <summary>
    /// Deletes the selection if there is one, otherwise the character before the caret. Checks
    /// read-only itself, since typed input reaches it without that test; at index 0 it changes
    /// nothing and returns false.
    /// </summary>
    private bool Backspace()
    {
        if (m_ReadOnly)
            return false;
        if (HasSelection())
        {
            DeleteSelection();
            SendOnValueChanged();
            return true;
        }
        if (m_CaretPosition <= 0)
            return false;
        m_Text = m_Text.Remove(m_CaretPosition - 1, 1);
        m_CaretPosition = m_CaretSelectPosition = m_CaretPosition - 1;
        SendOnValueChanged();
        return true;
    }

    /// <summary>
    /// Removes the character after the caret, so neither index has to move. The caller has already
    /// ruled out a read-only field.
    /// </summary>
    private bool ForwardDelete()
    {
        if (HasSelection())
        {
            DeleteSelection();
            SendOnValueChanged();
            return true;
        }
        if (m_CaretPosition >= m_Text.Length)
            return false;
        m_Text = m_Text.Remove(m_CaretPosition, 1);
        SendOnValueChanged();
        return true;
    }

    /// <summary>
    /// A custom callback takes the place of the built-in rules for typed and pasted characters,
    /// rather than adding to them.
    /// </summary>
    private char ValidateChar(string current, int position, char c)
    {
        if (m_OnValidateInput is { } custom)
        {
            try
            {
                return custom(current, position, c);
            }
            catch (Exception e)
            {
                // An exception in the callback is logged and counts as a refusal, so it cannot
                // break off the handling of the frame's remaining input.
                Debug.LogException(e, this);
                return '\0';
            }
        }
        return m_CharacterValidation == CharacterValidation.None ? c : Validate(current, position, c);
    }

    /// <summary>The character as the validation admits it at <paramref name="pos"/> of <paramref name="text"/>; '\0' refuses it.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (m_CharacterValidation)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                // Nothing may be put in front of a leading minus: with "-5", a digit at index 0 is
                // refused, while at index 1 it is accepted.
                var beforeDash = pos == 0 && text.Length > 0 && text[0] == '-';
                if (beforeDash)
                    return '\0';
                if (ch is >= '0' and <= '9')
                    return ch;
                // A minus is admitted only as the first character and only once.
                if (ch == '-' && pos == 0 && !text.Contains('-'))
                    return ch;
                // Point and comma count as the same separator, so "1.5" accepts neither a second
                // point nor a comma.
                if (ch is '.' or ',' && m_CharacterValidation == CharacterValidation.Decimal && text.IndexOfAny(['.', ',']) == -1)
                    return ch;
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    // A small letter is capitalised at the start or after a space, and a capital
                    // inside a word is lowered, so "MARY ann" becomes "Mary Ann". A capital after
                    // an apostrophe is kept, so "o'Brien" becomes "O'Brien".
                    if (char.IsLower(ch) && (pos == 0 || text[pos - 1] == ' '))
                        return char.ToUpperInvariant(ch);
                    if (char.IsUpper(ch) && pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'')
                        return char.ToLowerInvariant(ch);
                    return ch;
                }
                // Looks at both neighbours of the insertion point, so that inserting in the middle
                // cannot put two separators side by side either.
                var nextToSeparator = (pos > 0 && text[pos - 1] is ' ' or '\'') || (pos < text.Length && text[pos] is ' ' or '\'');
                // One apostrophe is allowed in the whole text, whereas spaces may recur as long as
                // they are neither first nor beside another separator.
                if (ch == '\'' && !text.Contains('\'') && !nextToSeparator)
                    return ch;
                if (ch == ' ' && pos != 0 && !nextToSeparator)
                    return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch))
                    return ch;
                if (ch == '@' && !text.Contains('@'))
                    return ch;
                if (EmailSpecialCharacters.Contains(ch))
                    return ch;
                if (ch == '.')
                {
                    // The fallback values stand for a missing neighbour and are not points, so
                    // they do not block the character. In "a.b" a point at index 2 is refused
                    // because the previous character is one; index 0 is refused by the position
                    // test.
                    var last = text.Length > 0 ? text[Math.Clamp(pos - 1, 0, text.Length - 1)] : ' ';
                    var next = pos < text.Length ? text[pos] : '\n';
                    if (last != '.' && next != '.' && pos > 0)
                        return ch;
                }
                return '\0';
            default:
                return '\0';
        }
    }

    /// <summary>
    /// Expands the content type into the separate settings. Standard and Autocorrected leave the
    /// line type alone, the specialised types force a single line, and Custom matches no case, so
    /// its settings stay as they are. Text already in the field is not checked again.
    /// </summary>
    private void EnforceContentType()
    {
        switch (m_ContentType)
        {
            case ContentType.Standard:
                m_InputType = InputType.Standard;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.Autocorrected:
                m_InputType = InputType.AutoCorrect;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.IntegerNumber:
                Single(InputType.Standard, CharacterValidation.Integer);
                break;
            case ContentType.DecimalNumber:
                Single(InputType.Standard, CharacterValidation.Decimal);
                break;
            case ContentType.Alphanumeric:
                Single(InputType.Standard, CharacterValidation.Alphanumeric);
                break;
            case ContentType.Name:
                Single(InputType.Standard, CharacterValidation.Name);
                break;
            case ContentType.EmailAddress:
                Single(InputType.Standard, CharacterValidation.EmailAddress);
                break;
            case ContentType.Password:
                Single(InputType.Password, CharacterValidation.None);
                break;
            case ContentType.Pin:
                Single(InputType.Password, CharacterValidation.Integer);
                break;
        }
        UpdateLabel();

        void Single(InputType type, CharacterValidation validation)
        {
            m_LineType = LineType.SingleLine;
            m_InputType = type;
            m_CharacterValidation = validation;
        }
    }

    /// <summary>
    /// Used when the line type is set by hand. A content type that dictates its own line type, such
    /// as IntegerNumber, becomes Custom; otherwise the next EnforceContentType, run on enable,
    /// would overwrite the choice.
    /// </summary>
    private void SetToCustomIfContentTypeIsNot(params ContentType[] allowed)
    {
        if (m_ContentType == ContentType.Custom || allowed.Contains(m_ContentType))
            return;
        m_ContentType = ContentType.Custom;
    }

    /// <summary>
    /// Every content type but Custom dictates input type and validation, so setting either by hand
    /// has to switch to Custom to survive the next enable.
    /// </summary>
    private void SetToCustom()
    {
        if (m_ContentType != ContentType.Custom)
            m_ContentType = ContentType.Custom;
    }

    /// <summary>Shows the text (masked for passwords) and the placeholder while it is empty; moves the caret.</summary>
    protected void UpdateLabel()
    {
        if (m_TextComponent is null || !IsAlive(m_TextComponent) || m_TextComponent.font is null)
            return;
        // One mask character per text character keeps the lengths equal, so caret indexes fit the
        // masked layout as well.
        var shown = m_InputType == InputType.Password ? new string(m_AsteriskChar, m_Text.Length) : m_Text;
        if (m_Placeholder is not null && IsAlive(m_Placeholder))
            m_Placeholder.enabled = string.IsNullOrEmpty(m_Text);
        m_TextComponent.text = shown;
        MarkGeometryAsDirty();
    }

    /// <summary>
    /// Copies the text's rectangle before asking for new vertices, so the caret mesh is drawn where
    /// the text is now. FillCaret runs later, when the graphic rebuilds its mesh.
    /// </summary>
    private void MarkGeometryAsDirty()
    {
        if (m_Caret is not null && IsAlive(m_Caret))
        {
            SyncCaretRect();
            m_Caret.SetVerticesDirty();
        }
    }

    /// <summary>
    /// Creates the caret object once; while it is alive, further calls do nothing. It needs a text
    /// component with a parent, because the caret is placed beside the text.
    /// </summary>
    private void EnsureCaret()
    {
        if ((m_Caret is not null && IsAlive(m_Caret)) || m_TextComponent is null || !IsAlive(m_TextComponent) || m_TextComponent.transform.parent is not { } parent)
            return;
        var go = new GameObject(name + " Input Caret") { hideFlags = HideFlags.DontSave, layer = gameObject.layer };
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        // First among the siblings means drawn before them, which puts the highlight behind the
        // text.
        rect.SetAsFirstSibling();
        // Keeps a layout group on the parent from giving the caret a place of its own.
        go.AddComponent<LayoutElement>().ignoreLayout = true;
        m_Caret = go.AddComponent<InputCaret>();
        m_Caret.owner = this;
        // The caret covers the same rectangle as the text, so it must not take pointer hits.
        m_Caret.raycastTarget = false;
        SyncCaretRect();
    }

    /// <summary>
    /// Copying local values is enough because caret and text share a parent. Anchored position and
    /// size are relative to anchors and pivot, so they are written after those.
    /// </summary>
    private void SyncCaretRect()
    {
        if (m_Caret is null || m_TextComponent is null)
            return;
        var from = m_TextComponent.rectTransform;
        var to = m_Caret.rectTransform;
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
        to.anchorMin = from.anchorMin;
        to.anchorMax = from.anchorMax;
        to.pivot = from.pivot;
        to.anchoredPosition = from.anchoredPosition;
        to.sizeDelta = from.sizeDelta;
    }

    /// <summary>The character index nearest a point in the text's local space (caret placement by pointer).</summary>
    protected int GetCharacterIndexFromPosition(Vector2 localPosition)
    {
        if (m_TextComponent is null)
            return 0;
        var generator = CurrentLayout();
        if (generator.lineCount == 0)
            return 0;
        // The layout is in pixels, so the local point is scaled up by pixels per unit before
        // comparing; FillCaret divides by the same factor to go back.
        var p = localPosition * m_TextComponent.pixelsPerUnit;
        var lines = generator.lines;
        // Starts from the last line, so a point below all the text falls there. Y grows upwards,
        // so the loop takes the first line whose bottom edge is under the point, which gives the
        // first line for a point above the text.
        var line = lines.Count - 1;
        for (var i = 0; i < lines.Count; i++)
        {
            if (p.Y > lines[i].topY - lines[i].height)
            {
                line = i;
                break;
            }
        }
        var start = lines[line].startCharIdx;
        var end = line + 1 < lines.Count ? lines[line + 1].startCharIdx : m_Text.Length;
        var characters = generator.characters;
        for (var i = start; i < end && i < characters.Count; i++)
        {
            var ci = characters[i];
            // The middle of a character decides the side: with its left edge at 20 and a width of
            // 10, x = 24 gives this index and x = 25 moves on to the next.
            if (p.X < ci.cursorPos.X + ci.charWidth * 0.5f)
                return i;
        }
        // Right of a line that ends in a line break, the caret goes before the break; the index
        // after it already belongs to the next line.
        if (end > start && end - 1 < m_Text.Length && m_Text[end - 1] == '\n')
            return end - 1;
        return Math.Min(end, m_Text.Length);
    }

    /// <summary>
    /// Lays out the text as shown, masked if it is a password, with the component's current size,
    /// so positions match what is drawn. Callers must have checked that the text component is
    /// present.
    /// </summary>
    private TextGenerator CurrentLayout()
    {
        var t = m_TextComponent!;
        var generator = t.cachedTextGenerator;
        generator.Populate(t.text, t.GetGenerationSettings(t.rectTransform.rect.size));
        return generator;
    }

    /// <summary>The caret (a bar at the caret) or the selection (a rectangle per line) for the caret graphic.</summary>
    internal void FillCaret(VertexHelper vh)
    {
        // Clearing comes before the focus test, so a field that has lost focus ends up with an
        // empty mesh.
        vh.Clear();
        if (!isFocused || m_TextComponent is null || !IsAlive(m_TextComponent) || m_TextComponent.font is null)
            return;
        var generator = CurrentLayout();
        var ppu = m_TextComponent.pixelsPerUnit;
        var characters = generator.characters;
        var lines = generator.lines;
        if (characters.Count == 0 || lines.Count == 0)
            return;
        if (!HasSelection())
        {
            if (!m_CaretVisible)
                return;
            // Limited to the last laid-out entry, in case the layout holds fewer characters than
            // the text.
            var index = Math.Min(m_CaretSelectPosition, characters.Count - 1);
            var line = LineOf(lines, index);
            var x = characters[index].cursorPos.X / ppu;
            var top = lines[line].topY / ppu;
            var bottom = top - lines[line].height / ppu;
            AddQuad(vh, new Vector2(x, bottom), new Vector2(x + m_CaretWidth / ppu, top), caretColor);
            return;
        }
        var start = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        var end = Math.Min(Math.Max(m_CaretPosition, m_CaretSelectPosition), characters.Count - 1);
        var color = m_SelectionColor;
        var segmentStart = start;
        // Draws one rectangle per line. With lines starting at 0, 5 and 10 and a selection from 3
        // to 12, the segments are 3-5, 5-10 and 10-12.
        while (segmentStart < end)
        {
            var line = LineOf(lines, segmentStart);
            var lineEnd = line + 1 < lines.Count ? Math.Min(lines[line + 1].startCharIdx, end) : end;
            // Guarantees that every pass moves forward; without it, a line end at or before the
            // segment's start would loop forever.
            if (lineEnd <= segmentStart)
                lineEnd = end;
            // The right edge comes from the segment's last character plus its width, because the
            // next index may already lie on the line below.
            var last = characters[Math.Max(segmentStart, lineEnd - 1)];
            var x0 = characters[segmentStart].cursorPos.X / ppu;
            var x1 = (last.cursorPos.X + last.charWidth) / ppu;
            var top = lines[line].topY / ppu;
            AddQuad(vh, new Vector2(x0, top - lines[line].height / ppu), new Vector2(x1, top), color);
            segmentStart = lineEnd;
        }
    }

    private static int LineOf(IList<UILineInfo> lines, int index)
    {
        var line = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].startCharIdx <= index)
                line = i;
        }
        return line;
    }

    private static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 color)
    {
        // Triangle indexes count from the vertices already present, which lets several selection
        // rectangles share one mesh.
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), color, Vector2.Zero);
        vh.AddVert(new Vector3(min.X, max.Y, 0f), color, Vector2.Zero);
        vh.AddVert(new Vector3(max.X, max.Y, 0f), color, Vector2.Zero);
        vh.AddVert(new Vector3(max.X, min.Y, 0f), color, Vector2.Zero);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
