/*
 * Holds the field's settings and state and runs its life from focus to end of edit. Focus is
 * granted in two steps: ActivateInputField sets a request, and the next LateUpdate turns it into
 * m_AllowInput, remembers the text and selects it all. DeactivateInputField reverses this and
 * raises onEndEdit. Text assigned from code goes through SetText, which filters it and keeps both
 * caret indexes within the text. Changes that affect the look end in UpdateLabel or
 * MarkGeometryAsDirty, which have the caret graphic redrawn.
 */
using System.Numerics;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An editable text: selecting it (click, tab, submit) focuses it; typed text goes in at the caret within
/// <see cref="characterLimit"/> and the <see cref="contentType"/>'s rules, raising <see cref="onValueChanged"/>; leaving
/// it (deselect, Return on a single line) raises <see cref="onEndEdit"/>; Escape restores the text it had on focus.
/// Shows its <see cref="placeholder"/> while empty and a blinking caret and selection highlight while focused.
/// Keys: arrows, Home, End, Backspace, Delete, Ctrl+A/C/X/V. Main thread.
/// </summary>
public partial class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler,
    ISubmitHandler, ICanvasElement, ILayoutElement
{
    /// <summary>
    /// Presets that EnforceContentType expands into line type, input type and validation.
    /// </summary>
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    /// <summary>
    /// Password masks the shown text and keeps it off the clipboard; the other two values are
    /// handled alike.
    /// </summary>
    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
    }

    /// <summary>
    /// SingleLine refuses line breaks and submits on Return. MultiLineSubmit also submits on Return
    /// but keeps line breaks that are pasted or assigned. MultiLineNewline inserts a break on
    /// Return.
    /// </summary>
    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    /// <summary>Can change or refuse (return '\0') a character about to be inserted at <paramref name="charIndex"/>.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    /// <summary>The end-of-edit and submit event, with the text.</summary>
    public class SubmitEvent : EngineEvent<string>
    {
    }

    /// <summary>The value-changed event, with the new text.</summary>
    public class OnChangeEvent : EngineEvent<string>
    {
    }

    private const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";

    [SerializeField]
    protected Text? m_TextComponent;

    [SerializeField]
    protected Graphic? m_Placeholder;

    [SerializeField]
    private ContentType m_ContentType = ContentType.Standard;

    [SerializeField]
    private InputType m_InputType = InputType.Standard;

    [SerializeField]
    private char m_AsteriskChar = '*';

    [SerializeField]
    private LineType m_LineType = LineType.SingleLine;

    [SerializeField]
    private CharacterValidation m_CharacterValidation = CharacterValidation.None;

    [SerializeField]
    private int m_CharacterLimit;

    [SerializeField]
    private SubmitEvent m_OnEndEdit = new();

    [SerializeField]
    private SubmitEvent m_OnSubmit = new();

    [SerializeField]
    private OnChangeEvent m_OnValueChanged = new();

    [SerializeField]
    private Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    [SerializeField]
    private bool m_CustomCaretColor;

    [SerializeField]
    private Color m_SelectionColor = new(168f / 255f, 206f / 255f, 255f / 255f, 192f / 255f);

    [SerializeField]
    protected string m_Text = string.Empty;

    [SerializeField]
    private float m_CaretBlinkRate = 0.85f;

    [SerializeField]
    private int m_CaretWidth = 1;

    [SerializeField]
    private bool m_ReadOnly;

    [SerializeField]
    private bool m_ShouldActivateOnSelect = true;

    private OnValidateInput? m_OnValidateInput;
    /// <summary>
    /// The fixed end of the selection. Both indexes stay between 0 and the text's length, so code
    /// that shortens m_Text must bring them back into range.
    /// </summary>
    private int m_CaretPosition;
    private int m_CaretSelectPosition;
    /// <summary>
    /// The focus state itself: set by ActivateInputFieldInternal and cleared by
    /// DeactivateInputField.
    /// </summary>
    private bool m_AllowInput;
    /// <summary>
    /// A pending focus request, consumed by the next LateUpdate.
    /// </summary>
    private bool m_ShouldActivateNextUpdate;
    private bool m_UpdateDrag;
    /// <summary>
    /// The text at the moment of focus, put back when the edit is cancelled.
    /// </summary>
    private string m_OriginalText = string.Empty;
    private bool m_WasCanceled;
    private float m_BlinkStartTime;
    /// <summary>
    /// The blink phase last drawn, kept so that the mesh is rebuilt only when the phase flips.
    /// </summary>
    private bool m_CaretVisible;
    private InputCaret? m_Caret;

    /// <summary>The text; setting it applies the content rules and the character limit, and raises <see cref="onValueChanged"/> on a change.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>True while the field takes typed input.</summary>
    public bool isFocused => m_AllowInput;

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => m_Placeholder;
        set => m_Placeholder = value;
    }

    /// <summary>Sets line type, input type and validation together (standard, numbers, names, e-mail, password, pin; custom keeps them).</summary>
    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            // Stored first, because EnforceContentType reads the field to choose its settings.
            m_ContentType = value;
            EnforceContentType();
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set
        {
            m_LineType = value;
            SetToCustomIfContentTypeIsNot(ContentType.Standard, ContentType.Autocorrected);
        }
    }

    public InputType inputType
    {
        get => m_InputType;
        set
        {
            m_InputType = value;
            SetToCustom();
        }
    }

    public CharacterValidation characterValidation
    {
        get => m_CharacterValidation;
        set
        {
            m_CharacterValidation = value;
            SetToCustom();
        }
    }

    /// <summary>Longest text accepted; 0 for no limit. Lowering it cuts the text.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // Negative values become 0, meaning no limit. Setting 5 on "hello world" leaves
            // "hello" and raises onValueChanged.
            m_CharacterLimit = Math.Max(0, value);
            if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit)
                SetText(m_Text[..m_CharacterLimit], true);
        }
    }

    public bool multiLine => m_LineType is LineType.MultiLineNewline or LineType.MultiLineSubmit;

    public char asteriskChar
    {
        get => m_AsteriskChar;
        set
        {
            m_AsteriskChar = value;
            UpdateLabel();
        }
    }

    public SubmitEvent onEndEdit
    {
        get => m_OnEndEdit;
        // Null is replaced by an empty event, so the code that raises it needs no null test.
        set => m_OnEndEdit = value ?? new SubmitEvent();
    }

    public SubmitEvent onSubmit
    {
        get => m_OnSubmit;
        set => m_OnSubmit = value ?? new SubmitEvent();
    }

    public OnChangeEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new OnChangeEvent();
    }

    public OnValidateInput? onValidateInput
    {
        get => m_OnValidateInput;
        set => m_OnValidateInput = value;
    }

    public Color caretColor
    {
        // An explicitly set colour wins, then the text's own colour; the stored default serves
        // only when there is no text component.
        get => m_CustomCaretColor ? m_CaretColor : m_TextComponent?.color ?? m_CaretColor;
        set
        {
            m_CaretColor = value;
            m_CustomCaretColor = true;
            MarkGeometryAsDirty();
        }
    }

    public bool customCaretColor
    {
        get => m_CustomCaretColor;
        set => m_CustomCaretColor = value;
    }

    public Color selectionColor
    {
        get => m_SelectionColor;
        set
        {
            m_SelectionColor = value;
            MarkGeometryAsDirty();
        }
    }

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set => m_CaretBlinkRate = MathF.Max(0f, value);
    }

    public int caretWidth
    {
        get => m_CaretWidth;
        set
        {
            // Held between 1 and 5 layout pixels; FillCaret divides by pixels per unit to get
            // local units.
            m_CaretWidth = Math.Clamp(value, 1, 5);
            MarkGeometryAsDirty();
        }
    }

    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    /// <summary>Focus when selected (by navigation or pointer).</summary>
    public bool shouldActivateOnSelect
    {
        get => m_ShouldActivateOnSelect;
        set => m_ShouldActivateOnSelect = value;
    }

    /// <summary>Caret index in the text (0 to its length).</summary>
    public int caretPosition
    {
        get => m_CaretSelectPosition;
        set
        {
            // Moves both ends, so any selection collapses.
            selectionAnchorPosition = value;
            selectionFocusPosition = value;
        }
    }

    /// <summary>Where a selection starts (the fixed end).</summary>
    public int selectionAnchorPosition
    {
        get => m_CaretPosition;
        set
        {
            // Clamped, so callers may pass an index beyond the text, such as one taken from a
            // longer earlier value.
            m_CaretPosition = Math.Clamp(value, 0, m_Text.Length);
            MarkGeometryAsDirty();
        }
    }

    /// <summary>Where a selection ends (the caret).</summary>
    public int selectionFocusPosition
    {
        get => m_CaretSelectPosition;
        set
        {
            m_CaretSelectPosition = Math.Clamp(value, 0, m_Text.Length);
            MarkGeometryAsDirty();
        }
    }

    /// <summary>
    /// Set before onEndEdit is raised, so handlers can tell a cancelled edit from a finished one.
    /// It keeps its value until the next focus.
    /// </summary>
    public bool wasCanceled => m_WasCanceled;

    public virtual float minWidth => 0f;

    /// <summary>
    /// Measured with zero extents, so no width constrains the text, then divided by pixels per
    /// unit. The separate layout generator leaves the one used for drawing and caret placement
    /// alone.
    /// </summary>
    public virtual float preferredWidth => m_TextComponent is { } t ? t.cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, t.GetGenerationSettings(Vector2.Zero)) / t.pixelsPerUnit : 0f;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>
    /// Depends on the current width, because the text wraps inside it; the width must be settled
    /// before this is read.
    /// </summary>
    public virtual float preferredHeight => m_TextComponent is { } t
        ? t.cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, t.GetGenerationSettings(new Vector2(t.rectTransform.rect.width, 0f))) / t.pixelsPerUnit
        : 0f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 1;

    /// <summary>
    /// Nothing is prepared here because the preferred sizes are measured when they are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual void Rebuild(CanvasUpdate update)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Focuses the field (at the next late update, so the current input is not taken as typing).</summary>
    public void ActivateInputField()
    {
        if (m_TextComponent is null || m_TextComponent.font is null || !IsActive() || !IsInteractable())
            return;
        // Asking again while focused must not start a new edit, which would select everything and
        // replace the text kept for Escape.
        if (isFocused)
            return;
        m_ShouldActivateNextUpdate = true;
    }

    /// <summary>Leaves the field: hides the caret, restores the text after a cancel, raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!m_AllowInput)
            return;
        // Cleared before any event is raised, so a handler that calls this method again returns at
        // once and onEndEdit is not repeated.
        m_AllowInput = false;
        m_ShouldActivateNextUpdate = false;
        if (m_Placeholder is not null)
            m_Placeholder.enabled = string.IsNullOrEmpty(m_Text);
        if (m_TextComponent is not null && IsInteractable())
        {
            // Goes through the property, so restoring a changed text raises onValueChanged before
            // onEndEdit.
            if (m_WasCanceled)
                text = m_OriginalText;
            m_CaretPosition = m_CaretSelectPosition = 0;
            m_OnEndEdit.Invoke(m_Text);
        }
        UpdateLabel();
        MarkGeometryAsDirty();
    }

    /// <summary>Moves the caret to the end (with <paramref name="shift"/>, extends the selection).</summary>
    public void MoveTextEnd(bool shift) => MoveTo(m_Text.Length, shift);

    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    protected override void OnEnable()
    {
        base.OnEnable();
        // The caret must exist before the label is updated, since that is what first positions it
        // and marks it for drawing.
        EnsureCaret();
        EnforceContentType();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Ends a running edit while the base class still counts the field as enabled.
        DeactivateInputField();
        // The caret lives on its own object, so disabling this component does not hide it; its
        // drawn mesh has to be cleared here.
        if (m_Caret is not null && IsAlive(m_Caret))
            m_Caret.canvasRenderer.Clear();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // For the same reason the caret's object must be destroyed along with the field.
        if (m_Caret is not null && IsAlive(m_Caret))
            Destroy(m_Caret.gameObject);
        base.OnDestroy();
    }

    protected override void LateUpdate()
    {
        if (m_ShouldActivateNextUpdate)
        {
            // Taken down before activating, so a request that fails, for instance without an event
            // system, is dropped instead of retried each frame.
            m_ShouldActivateNextUpdate = false;
            // Selecting the object during activation calls OnSelect, which may raise the request
            // again; this test discards that leftover on the following update.
            if (!isFocused)
            {
                ActivateInputFieldInternal();
                return;
            }
        }
        if (!isFocused)
            return;
        var visible = CaretShown();
        if (visible != m_CaretVisible)
        {
            m_CaretVisible = visible;
            MarkGeometryAsDirty();
        }
    }

    private void ActivateInputFieldInternal()
    {
        if (EventSystem.current is not { } system)
            return;
        // Typing reaches the field through OnUpdateSelected, which is sent to the selected object,
        // so a focused field has to be the selected one.
        if (!ReferenceEquals(system.currentSelectedGameObject, gameObject))
            system.SetSelectedGameObject(gameObject);
        m_AllowInput = true;
        // Taken at focus, so Escape undoes everything typed since then, not just the last change.
        m_OriginalText = m_Text;
        m_WasCanceled = false;
        m_BlinkStartTime = Time.unscaledTime;
        m_CaretVisible = true;
        // Focus selects the whole text, so typing replaces it.
        m_CaretPosition = 0;
        m_CaretSelectPosition = m_Text.Length;
        UpdateLabel();
    }

    private void MoveTo(int position, bool shift)
    {
        if (shift)
            selectionFocusPosition = position;
        else
            caretPosition = position;
        UpdateLabel();
    }

    private bool CaretShown()
    {
        // Handles a rate of 0 before the division below.
        if (m_CaretBlinkRate <= 0f)
            return true;
        var period = 1f / m_CaretBlinkRate;
        // Visible during the first half of each period: a rate of 0.85 gives about 1.18 seconds,
        // of which 0.59 show the caret. Unscaled time keeps it blinking while the game's time is
        // stopped.
        return (Time.unscaledTime - m_BlinkStartTime) % period < period * 0.5f;
    }

    private void SendOnValueChanged() => m_OnValueChanged.Invoke(m_Text);

    /// <summary>
    /// Rebuilds the value one character at a time, as if each were typed at the end. With integer
    /// validation "12a-3" becomes "123": the letter is refused, and so is the minus, because it is
    /// not first. Null counts as empty.
    /// </summary>
    private void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        if (string.Equals(m_Text, value, StringComparison.Ordinal))
            return;
        var filtered = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c == '\0')
                continue;
            // In a single-line field "a\r\nb" becomes "ab"; the breaks are removed, not turned
            // into spaces.
            if (!multiLine && c is '\n' or '\r')
                continue;
            // Counts accepted characters only, so refused ones do not use up the limit.
            if (m_CharacterLimit > 0 && filtered.Length >= m_CharacterLimit)
                break;
            var validated = m_CharacterValidation == CharacterValidation.None && m_OnValidateInput is null ? c : Validate(filtered.ToString(), filtered.Length, c);
            if (validated != '\0')
                filtered.Append(validated);
        }
        var result = filtered.ToString();
        // Compared again after filtering: assigning "1x2" over "12" with integer validation
        // changes nothing, so no event is raised.
        if (string.Equals(m_Text, result, StringComparison.Ordinal))
            return;
        m_Text = result;
        // Done before the callback, so handlers that read or set the caret find indexes that fit
        // the new text.
        m_CaretPosition = Math.Clamp(m_CaretPosition, 0, m_Text.Length);
        m_CaretSelectPosition = Math.Clamp(m_CaretSelectPosition, 0, m_Text.Length);
        if (sendCallback)
            SendOnValueChanged();
        // Runs after the callback, so if a handler assigns another text, the label shows the
        // latest one.
        UpdateLabel();
    }
}
