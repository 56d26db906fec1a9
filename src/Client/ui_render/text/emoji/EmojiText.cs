using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace EmojiTextSpace;

/// <summary>
/// A UI text for chat-like content written in emoji markup: bracketed names draw inline images from the emoji atlas
/// (through uv1 for the "UI/EmojiText" shader), button spans report clicks to script handlers by index, line spans
/// are underlined and flash spans flash. Sizes its own rectangle to the text, up to the working row width. Main thread.
/// </summary>
public sealed partial class EmojiText : Text, IPointerClickHandler
{
    /// <summary>uv1 of flashing glyphs, read by the shader.</summary>
    public static readonly Vector2 flashUV = new(-1f, -1f);

    [SerializeField]
    private float _workingRowWidth = 200f;

    [SerializeField]
    private float _minRowWidth = 20f;

    [SerializeField]
    private LineMode _lineMode = LineMode.Under;

    [SerializeField]
    private float _lineScale = 0.5f;

    [SerializeField]
    private float _lineOffset;

    [SerializeField]
    private float _iconScale = 1f;

    [SerializeField]
    private float _bigIconScale = 1f;

    [SerializeField]
    private float _longIconScale = 1f;

    [SerializeField]
    private bool _enableGray;

    [SerializeField]
    private Vector2 _buttonScale = new(1f, 1f);

    [SerializeField]
    private Vector2 _padding;

    [SerializeField]
    private bool _autoPadding;

    private int emojiHandleID = -1;
    private string emojiText = string.Empty;
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly Dictionary<int, Action<float, float>> callBackDir = [];
    private readonly EmojiTextButtonBuilder buttonBuilder = new();

    public float workingRowWidth => _workingRowWidth;

    public float minRowWidth => _minRowWidth;

    /// <summary>The parsed text the generator draws.</summary>
    internal string EmojiTextParsed => emojiText;

    internal int EmojiHandleID => emojiHandleID;

    internal EmojiTextButtonBuilder ButtonBuilder => buttonBuilder;

    public override string text
    {
        get => m_Text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                m_Text = string.Empty;
                Parse();
                CalculateRect();
                SetVerticesDirty();
                return;
            }
            if (string.Equals(m_Text, value, StringComparison.Ordinal))
                return;
            m_Text = value;
            Parse();
            CalculateRect();
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public LineMode lineMode { get => _lineMode; set => SetDirtyIf(ref _lineMode, value); }

    public float lineScale { get => _lineScale; set => SetDirtyIf(ref _lineScale, value); }

    public float lineOffset { get => _lineOffset; set => SetDirtyIf(ref _lineOffset, value); }

    public bool EnableGray { get => _enableGray; set => SetDirtyIf(ref _enableGray, value); }

    /// <summary>Size of normal emoji relative to the font size (not below 0); reaches the output at the next text change.</summary>
    public float IconScale { get => _iconScale; set => SetDirtyIf(ref _iconScale, MathF.Max(value, 0f)); }

    public float BigIconScale { get => _bigIconScale; set => SetDirtyIf(ref _bigIconScale, MathF.Max(value, 0f)); }

    public float LongIconScale { get => _longIconScale; set => SetDirtyIf(ref _longIconScale, MathF.Max(value, 0f)); }

    /// <summary>Scale of the click rectangles about their centres.</summary>
    public Vector2 ButtonScale { get => _buttonScale; set => _buttonScale = value; }

    public Vector2 Padding
    {
        get => _padding;
        set
        {
            if (Vector2.DistanceSquared(_padding, value) < 9.99999944e-11f)
                return;
            _padding = value;
            CalculateRect();
        }
    }

    public bool AutoPadding
    {
        get => _autoPadding;
        set
        {
            if (_autoPadding == value)
                return;
            _autoPadding = value;
            CalculateRect();
        }
    }

    public override float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(emojiText, GetGenerationSettings(Vector2.Zero)) / pixelsPerUnit;

    public override float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(emojiText, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.X, 0f))) / pixelsPerUnit;

    /// <summary>Loads the emoji table (see <see cref="EmojiTextUtil.BuildEmojiLookUp"/>).</summary>
    public static void BuildEmojiLookUp(string content) => EmojiTextUtil.BuildEmojiLookUp(content);

    /// <summary>Sets the handler of button index <paramref name="index"/> (a later call replaces it); it gets the press position.</summary>
    public void AddClickListener(Action<float, float> action, int index)
    {
        ArgumentNullException.ThrowIfNull(action);
        callBackDir[index] = action;
    }

    public void RemoveClickListener(int index) => callBackDir.Remove(index);

    /// <summary>Empties the markup, the parsed text, the click rectangles and all handlers.</summary>
    public void Clear()
    {
        m_Text = string.Empty;
        emojiText = string.Empty;
        buttonBuilder.Clear();
        callBackDir.Clear();
        SetVerticesDirty();
    }

    public Vector2 GetRectSize() => rectTransform.rect.size;

    public float GetFirstLineHeight() => 0f;

    /// <summary>The glyph numbers of every emoji placeholder (the shadow leaves them unshadowed).</summary>
    public List<int> GetEmojiIndex()
    {
        var list = new List<int>();
        EmojiTextUtil.GetEmojiIndex(emojiHandleID, list);
        return list;
    }

    protected override void Awake()
    {
        base.Awake();
        emojiHandleID = EmojiTextUtil.AllocEmojiTextHandle();
        buttonBuilder.Attach(emojiHandleID, this);
        Parse();
        CalculateRect();
    }

    protected override void OnDestroy()
    {
        if (emojiHandleID >= 0)
            EmojiTextUtil.ReleaseEmojiTextHandle(emojiHandleID);
        emojiHandleID = -1;
        buttonBuilder.Detach();
        Clear();
        base.OnDestroy();
    }

    private void Parse()
    {
        var setting = new EmojiTextSetting
        {
            fontSize = fontSize,
            emojiScale = _iconScale,
            bigEmojiScale = _bigIconScale,
            longEmojiScale = _longIconScale,
            workingRowWidth = _workingRowWidth,
            enableGray = _enableGray,
            text = font is null ? null : this,
        };
        emojiText = EmojiTextUtil.ParseText(m_Text, setting, emojiHandleID);
    }

    /// <summary>Sizes the rect to the parsed text: its width clamped to [minimum, working] row width, plus the padding.</summary>
    private void CalculateRect()
    {
        if (font is null)
            return;
        var ppu = pixelsPerUnit;
        var settings = GetGenerationSettings(Vector2.Zero);
        var w = Math.Clamp(cachedTextGeneratorForLayout.GetPreferredWidth(emojiText, settings) / ppu, _minRowWidth, MathF.Max(_minRowWidth, _workingRowWidth)) + _padding.X;
        var h = cachedTextGeneratorForLayout.GetPreferredHeight(emojiText, GetGenerationSettings(new Vector2(w, 0f))) / ppu + _padding.Y + 1f;
        var size = new Vector2(w, h);
        if (rectTransform.rect.size != size)
            rectTransform.sizeDelta = size;
    }

    private void SetDirtyIf<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
