using Engine;

public sealed partial class HUDContext
{
    private Dictionary<Font, HUDIndexedSet<HUDText>> m_TrackedTexts;

    /// <summary>Number of fonts with tracked texts, for tests.</summary>
    internal int TrackedFontCount => m_TrackedTexts.Count;

    private bool m_FontsSubscribed;

    /// <summary>Whether this context listens to glyph texture rebuilds.</summary>
    public bool isSubscribedToFonts => m_FontsSubscribed;

    /// <summary>Starts refreshing <paramref name="text"/> when its font's glyph texture is rebuilt; one notice subscription serves every font.</summary>
    public void TrackText(HUDText text)
    {
        if (text.font is not { } font)
            return;
        if (!m_TrackedTexts.TryGetValue(font, out var texts))
        {
            if (m_TrackedTexts.Count == 0)
                SubscribeFonts();
            texts = new HUDIndexedSet<HUDText>();
            m_TrackedTexts.Add(font, texts);
        }
        texts.AddUnique(text);
    }

    /// <summary>Stops tracking <paramref name="text"/>; the last text of the last font ends the subscription.</summary>
    public void UntrackText(HUDText text)
    {
        if (text.font is not { } font || !m_TrackedTexts.TryGetValue(font, out var texts))
            return;
        texts.Remove(text);
        if (texts.Count > 0)
            return;
        m_TrackedTexts.Remove(font);
        if (m_TrackedTexts.Count == 0)
            UnsubscribeFonts();
    }

    /// <summary>Every text of <paramref name="font"/> takes note that its glyph texture changed.</summary>
    public void RebuildForFont(Font font)
    {
        if (!m_TrackedTexts.TryGetValue(font, out var texts))
            return;
        for (var i = 0; i < texts.Count; i++)
            texts[i].FontTextureChanged();
    }

    private void SubscribeFonts()
    {
        if (m_FontsSubscribed)
            return;
        Font.textureRebuilt += m_RebuildForFont;
        m_FontsSubscribed = true;
    }

    private void UnsubscribeFonts()
    {
        if (!m_FontsSubscribed)
            return;
        Font.textureRebuilt -= m_RebuildForFont;
        m_FontsSubscribed = false;
    }
}
