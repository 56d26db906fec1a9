using Engine;
using Engine.UI;

/// <summary>The serialised font settings of a <see cref="HUDText"/>; sizes are clamped to 0..300 after loading.</summary>
[Serializable]
public sealed class HUDFontData : ISerializationCallbackReceiver
{
    private const int MaxFontSize = 300;

    [SerializeField]
    public Font? m_Font;

    [SerializeField]
    public int m_FontSize = 14;

    [SerializeField]
    public FontStyle m_FontStyle = FontStyle.Normal;

    [SerializeField]
    public bool m_BestFit;

    [SerializeField]
    public int m_MinSize = 10;

    [SerializeField]
    public int m_MaxSize = 40;

    [SerializeField]
    public TextAnchor m_Alignment = TextAnchor.UpperLeft;

    [SerializeField]
    public bool m_AlignByGeometry;

    [SerializeField]
    public bool m_RichText = true;

    [SerializeField]
    public HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;

    [SerializeField]
    public VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    [SerializeField]
    public float m_LineSpacing = 1f;

    /// <summary>A new record of the defaults: no font, size 14 (10..40 for best fit), upper left, rich text, wrapping, truncating.</summary>
    public static HUDFontData defaultFontData => new();

    void ISerializationCallbackReceiver.OnBeforeSerialize()
    {
    }

    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        m_FontSize = Math.Clamp(m_FontSize, 0, MaxFontSize);
        m_MinSize = Math.Clamp(m_MinSize, 0, m_FontSize);
        m_MaxSize = Math.Clamp(m_MaxSize, m_FontSize, MaxFontSize);
    }
}
