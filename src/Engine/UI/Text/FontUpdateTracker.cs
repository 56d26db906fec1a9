namespace Engine.UI;

/// <summary>
/// Which texts use which font, so that when a font's glyph texture is rebuilt every text of that font lays out again
/// (<see cref="RebuildForFont"/>, the per-font refresh, runs on <see cref="Font.textureRebuilt"/>). Main thread.
/// </summary>
public static class FontUpdateTracker
{
    private static readonly Dictionary<Font, HashSet<Text>> tracked = new(ReferenceEqualityComparer.Instance);
    private static bool subscribed;

    /// <summary>Starts re-laying out <paramref name="t"/> when its font's texture is rebuilt.</summary>
    public static void TrackText(Text t)
    {
        if (t is null || t.font is not { } font)
            return;
        if (!tracked.TryGetValue(font, out var texts))
        {
            texts = new HashSet<Text>(ReferenceEqualityComparer.Instance);
            tracked[font] = texts;
        }
        texts.Add(t);
        if (!subscribed)
        {
            subscribed = true;
            Font.textureRebuilt += RebuildForFont;
        }
    }

    public static void UntrackText(Text t)
    {
        if (t is null || t.font is not { } font || !tracked.TryGetValue(font, out var texts))
            return;
        texts.Remove(t);
        if (texts.Count == 0)
            tracked.Remove(font);
    }

    /// <summary>Makes every tracked text of <paramref name="f"/> lay out again (its glyph texture coordinates changed).</summary>
    public static void RebuildForFont(Font f)
    {
        if (f is null || !tracked.TryGetValue(f, out var texts))
            return;
        foreach (var text in texts.ToArray())
        {
            if (!Object.IsAlive(text))
            {
                texts.Remove(text);
                continue;
            }
            try
            {
                text.FontTextureChanged();
            }
            catch (Exception e)
            {
                Debug.LogException(e, text);
            }
        }
    }

    /// <summary>Number of texts tracked for a font, for tests.</summary>
    internal static int TrackedCount(Font f) => tracked.TryGetValue(f, out var texts) ? texts.Count : 0;
}
