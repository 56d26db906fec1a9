using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// The glyph textures of every font, per pixel size, and the fallback face for characters a font lacks (the CJK font
/// from Debian's fonts-wqy-microhei, face 0 of its collection, so Chinese texts get glyphs whatever their font).
/// Raises <see cref="Font.textureRebuilt"/> when a texture of a font grew or was cleared. Main thread.
/// </summary>
internal static class FontTextures
{
    /// <summary>The CJK fallback font file.</summary>
    internal const string FallbackFontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private sealed class FontState
    {
        public FontAtlas? atlas;
    }

    private static readonly ConditionalWeakTable<Font, FontState> states = new();
    private static FontFace? fallback;
    private static bool fallbackTried;
    private static int suppressNotices;
    private static readonly HashSet<Font> pendingNotices = new(ReferenceEqualityComparer.Instance);

    /// <summary>The glyph texture of <paramref name="font"/>, opening its face on first use.</summary>
    public static FontAtlas Atlas(Font font)
    {
        var state = states.GetValue(font, static _ => new FontState());
        if (state.atlas is not null)
            return state.atlas;
        FontFace? face = null;
        if (font.fontData.Length > 0)
        {
            face = FontFace.TryOpen(font.fontData, font.faceIndex, out var error);
            if (face is null)
                Debug.LogError($"[Font] '{font.name}' is refused ({error}); its texts use the fallback font.");
        }
        state.atlas = new FontAtlas(font, face ?? Fallback());
        return state.atlas;
    }

    /// <summary>The atlas of a font if one was made, for tests.</summary>
    internal static FontAtlas? ExistingAtlas(Font font) => states.TryGetValue(font, out var state) ? state.atlas : null;

    /// <summary>Pixel size clamped to what the rasteriser takes.</summary>
    internal static int ClampSize(int size) => Math.Clamp(size, 1, 1000);

    /// <summary>The face that has a glyph for <paramref name="codepoint"/>: the font's own, else the fallback; null when neither has it.</summary>
    public static FontFace? FaceFor(FontFace? own, int codepoint, out int glyph)
    {
        glyph = 0;
        if (own is not null)
        {
            glyph = own.FindGlyph(codepoint);
            if (glyph != 0)
                return own;
        }
        var other = Fallback();
        if (other is not null && !ReferenceEquals(other, own))
        {
            glyph = other.FindGlyph(codepoint);
            if (glyph != 0)
                return other;
        }
        // No face has it: draw the font's missing-glyph box, as font files intend.
        if (own is not null)
            return own;
        return other;
    }

    /// <summary>Tells the texts of <paramref name="font"/> that its glyph texture changed (deferred while notices are held).</summary>
    public static void NotifyRebuilt(Font font)
    {
        if (suppressNotices > 0)
        {
            pendingNotices.Add(font);
            return;
        }
        try
        {
            Font.RaiseTextureRebuilt(font);
        }
        catch (Exception e)
        {
            Debug.LogError($"[Font] textureRebuilt handler failed: {e}");
        }
    }

    /// <summary>Holds rebuilt notices until <see cref="ResumeNotices"/> (text generation raises them after it is done).</summary>
    public static void SuspendNotices() => suppressNotices++;

    public static void ResumeNotices()
    {
        if (suppressNotices > 0)
            suppressNotices--;
        if (suppressNotices > 0 || pendingNotices.Count == 0)
            return;
        var fonts = pendingNotices.ToArray();
        pendingNotices.Clear();
        foreach (var font in fonts)
            NotifyRebuilt(font);
    }

    private static FontFace? Fallback()
    {
        if (fallbackTried)
            return fallback;
        fallbackTried = true;
        try
        {
            if (File.Exists(FallbackFontFile))
            {
                fallback = FontFace.TryOpen(File.ReadAllBytes(FallbackFontFile), 0, out var error);
                if (fallback is null)
                    Debug.LogWarning($"[Font] The fallback font '{FallbackFontFile}' is refused: {error}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Font] Cannot read the fallback font '{FallbackFontFile}': {e.Message}");
        }
        if (fallback is null)
            Debug.LogWarning($"[Font] No fallback font ({FallbackFontFile}); characters missing from a text's font draw as boxes (install fonts-wqy-microhei).");
        return fallback;
    }
}
