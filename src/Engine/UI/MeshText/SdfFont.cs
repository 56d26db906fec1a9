using System.Buffers.Binary;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A font rasterised as signed distance fields into R8 atlas pages (<see cref="atlasSize"/> square; a full page opens the
/// next). Distances are <see cref="OnEdge"/> on the outline, higher inside, falling to 0 over <see cref="padding"/>
/// pixels, at <see cref="samplingSize"/> pixels per em. A static font holds the characters it was made with; a dynamic
/// one adds glyphs on first use and raises <see cref="atlasChanged"/> once per request that added any. Glyph lookup
/// goes through this font, then each of <see cref="fallbacks"/>, then <see cref="globalFallbacks"/>, then the
/// missing-glyph box (logged once per character). Main thread.
/// </summary>
public sealed partial class SdfFont : Object
{
    public const byte OnEdge = 128;
    private const int SolidSize = 4;

    private static readonly HashSet<int> loggedMissing = new();
    private readonly FontFace face;
    private readonly float scale;
    private readonly Dictionary<int, SdfGlyph> glyphs = new();
    private readonly List<Texture2D> pages = new();
    private readonly List<byte[]> pagePixels = new();
    private readonly HashSet<int> dirtyPages = new();
    private SdfGlyph? missingBox;
    private Material? fontMaterial;
    private int shelfY;
    private int shelfHeight;
    private int cursorX;

    private SdfFont(FontFace face, string name, int samplingSize, int padding, int atlasSize, bool dynamic)
    {
        this.face = face;
        this.name = name;
        this.samplingSize = samplingSize;
        this.padding = padding;
        this.atlasSize = atlasSize;
        isDynamic = dynamic;
        scale = face.Scale(samplingSize);
        ascender = face.Ascent * scale;
        descender = face.Descent * scale;
        lineHeight = (face.Ascent - face.Descent + face.LineGap) * scale;
    }

    /// <summary>Fonts every lookup tries after a font's own fallbacks (a CJK font behind every Latin one).</summary>
    public static List<SdfFont> globalFallbacks { get; } = new();

    public int samplingSize { get; }

    public int padding { get; }

    public int atlasSize { get; }

    public bool isDynamic { get; }

    /// <summary>The font file the fields are made from (kept so the font can be written into a bundle).</summary>
    internal byte[] fontData { get; private init; } = [];

    internal int faceIndex { get; private init; }

    /// <summary>The characters a static font was made with; null for a dynamic one.</summary>
    public string? characters { get; private init; }

    /// <summary>Baseline to baseline, in pixels at the sampling size.</summary>
    public float lineHeight { get; }

    /// <summary>Baseline to the top of the tallest glyphs (positive).</summary>
    public float ascender { get; }

    /// <summary>Baseline to the bottom of the lowest glyphs (negative).</summary>
    public float descender { get; }

    /// <summary>Where an underline's middle sits, from the baseline (negative: below it).</summary>
    public float underlineOffset { get; private set; }

    public float underlineThickness { get; private set; }

    /// <summary>Fonts tried in order for characters this one lacks.</summary>
    public List<SdfFont> fallbacks { get; } = new();

    /// <summary>The atlas pages, R8 distance fields, uploaded after each request that changed them.</summary>
    public IReadOnlyList<Texture2D> atlasPages => pages;

    public int glyphCount => glyphs.Count;

    /// <summary>The font's material on the "UI/MeshTextSDF" shader (texts set the atlas page as the texture of each draw).</summary>
    public Material material
    {
        get
        {
            if (IsAlive(fontMaterial))
                return fontMaterial;
            fontMaterial = new Material(UIShaders.MeshTextShader) { name = $"{name} Material", hideFlags = HideFlags.DontSave };
            return fontMaterial;
        }
    }

    /// <summary>A dynamic font added glyphs (texts using it build their meshes again).</summary>
    public event Action<SdfFont>? atlasChanged;

    /// <summary>
    /// A font from TTF/OTF/TTC bytes. <paramref name="characters"/> null makes a dynamic font; a string makes a static
    /// one holding exactly those characters. Null (with a warning saying why) when the bytes are not a font.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size, padding or atlas size that cannot hold a glyph.</exception>
    public static SdfFont? TryCreate(byte[] fontData, string name, int samplingSize = 48, int padding = 5, int atlasSize = 1024, string? characters = null, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        ArgumentOutOfRangeException.ThrowIfLessThan(samplingSize, 4);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(atlasSize, samplingSize * 2 + padding * 4);
        var face = FontFace.TryOpen(fontData, faceIndex, out var error);
        if (face is null)
        {
            Debug.LogWarning($"[SdfFont] '{name}' is not made: {error}.");
            return null;
        }
        var font = new SdfFont(face, name, samplingSize, padding, atlasSize, characters is null)
        {
            fontData = fontData,
            faceIndex = faceIndex,
            characters = characters,
        };
        font.ReadUnderline(fontData, faceIndex);
        if (characters is not null)
            font.Add(characters);
        return font;
    }

    /// <summary>True when this font's own face has the character (fallbacks not asked).</summary>
    public bool HasCharacter(int codepoint) => face.FindGlyph(codepoint) != 0;

    /// <summary>This font's own glyph for the character; a dynamic font adds it first (and raises <see cref="atlasChanged"/>).</summary>
    public bool TryGetGlyph(int codepoint, out SdfGlyph glyph)
    {
        if (glyphs.TryGetValue(codepoint, out glyph))
            return true;
        if (!isDynamic || !HasCharacter(codepoint))
            return false;
        AddGlyph(codepoint);
        Upload();
        atlasChanged?.Invoke(this);
        return glyphs.TryGetValue(codepoint, out glyph);
    }

    /// <summary>Adds every character of <paramref name="text"/> this dynamic font has and lacks; one upload and one notice. True when any was added.</summary>
    public bool RequestCharacters(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!isDynamic)
            return false;
        var added = Add(text);
        if (added)
            atlasChanged?.Invoke(this);
        return added;
    }

    /// <summary>
    /// The glyph to draw for the character and the font whose atlas holds it: this font, its fallbacks in order, the
    /// global fallbacks, else this font's missing-glyph box (logged once per character).
    /// </summary>
    public SdfGlyph FindGlyph(int codepoint, out SdfFont owner)
    {
        owner = this;
        if (TryGetGlyph(codepoint, out var glyph))
            return glyph;
        foreach (var fallback in fallbacks)
        {
            if (fallback != this && fallback.TryGetGlyph(codepoint, out glyph))
            {
                owner = fallback;
                return glyph;
            }
        }
        foreach (var fallback in globalFallbacks)
        {
            if (fallback != this && fallback.TryGetGlyph(codepoint, out glyph))
            {
                owner = fallback;
                return glyph;
            }
        }
        if (loggedMissing.Add(codepoint))
            Debug.LogWarning($"[SdfFont] No font has the character U+{codepoint:X4}; it is drawn as the missing-glyph box.");
        return MissingBox();
    }

    private bool Add(string text)
    {
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = FontAtlas.CodepointAt(text, i, out var units);
            i += units - 1;
            if (!glyphs.ContainsKey(codepoint) && HasCharacter(codepoint))
            {
                AddGlyph(codepoint);
                added = true;
            }
        }
        if (added)
            Upload();
        return added;
    }

    private void AddGlyph(int codepoint)
    {
        var index = face.FindGlyph(codepoint);
        face.HorizontalMetrics(index, out var advance, out _);
        // A field larger than a fresh page's free shelf cannot be placed; a damaged box would ask the rasteriser for
        // any amount of memory. The glyph is skipped (drawn as nothing), the rest of the text draws.
        var side = face.SdfSide(index, scale, padding);
        if (side > atlasSize - SolidSize - 2)
        {
            Debug.LogWarning($"[SdfFont] The glyph of U+{codepoint:X4} in font {name} would be {side:0} px, larger than its {atlasSize} px atlas; it is skipped.");
            glyphs[codepoint] = new SdfGlyph(codepoint, 0, default, Vector2.Zero, Vector2.Zero, advance * scale);
            return;
        }
        var field = face.RenderSdf(index, scale, padding, OnEdge, out var width, out var height, out var xOffset, out var yOffset);
        if (field is null || width == 0 || height == 0)
        {
            glyphs[codepoint] = new SdfGlyph(codepoint, 0, default, Vector2.Zero, Vector2.Zero, advance * scale);
            return;
        }
        var (page, x, y) = Place(width, height);
        var pixels = pagePixels[page];
        // The field's rows come top first; the atlas keeps textures' bottom-up rows.
        for (var row = 0; row < height; row++)
            field.AsSpan(row * width, width).CopyTo(pixels.AsSpan((y + height - 1 - row) * atlasSize + x, width));
        dirtyPages.Add(page);
        glyphs[codepoint] = new SdfGlyph(codepoint, page, UvRect(x, y, width, height), new Vector2(width, height),
            new Vector2(xOffset, -yOffset), advance * scale);
    }

    /// <summary>A free spot of the size on the current page's shelves, opening a new page when it is full.</summary>
    private (int Page, int X, int Y) Place(int width, int height)
    {
        const int Gap = 1;
        if (pages.Count == 0)
            OpenPage();
        if (cursorX + width + Gap > atlasSize)
        {
            shelfY += shelfHeight + Gap;
            shelfHeight = 0;
            cursorX = 0;
        }
        if (shelfY + height + Gap > atlasSize)
            OpenPage();
        var spot = (pages.Count - 1, cursorX, shelfY);
        cursorX += width + Gap;
        shelfHeight = Math.Max(shelfHeight, height);
        return spot;
    }

    private void OpenPage()
    {
        pages.Add(new Texture2D(atlasSize, atlasSize, TextureFormat.R8, false, true)
        {
            name = $"{name} Atlas {pages.Count}",
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        });
        var pixels = new byte[atlasSize * atlasSize];
        // Each page starts with a solid block: underlines and other plain quads sample it as "inside".
        for (var row = 0; row < SolidSize; row++)
            pixels.AsSpan(row * atlasSize, SolidSize).Fill(255);
        pagePixels.Add(pixels);
        dirtyPages.Add(pages.Count - 1);
        shelfY = 0;
        shelfHeight = SolidSize;
        cursorX = SolidSize + 1;
    }

    /// <summary>Atlas coordinates of the middle of a page's solid block (full distance: the inside of any shape).</summary>
    public static Vector2 SolidUv(int atlasSize) => new(SolidSize * 0.5f / atlasSize, SolidSize * 0.5f / atlasSize);

    /// <summary>The first page, made (empty but for the solid block) when no glyph was added yet.</summary>
    public Texture2D FirstPage()
    {
        if (pages.Count == 0)
        {
            OpenPage();
            Upload();
        }
        return pages[0];
    }

    private void Upload()
    {
        foreach (var page in dirtyPages)
        {
            pages[page].LoadRawTextureData(pagePixels[page]);
            pages[page].Apply(false);
        }
        dirtyPages.Clear();
    }

    private Rect UvRect(int x, int y, int width, int height) =>
        new((float)x / atlasSize, (float)y / atlasSize, (float)width / atlasSize, (float)height / atlasSize);

    /// <summary>The underline of the font's "post" table, in pixels at the sampling size; a guess from the size without one.</summary>
    private void ReadUnderline(byte[] data, int faceIndex)
    {
        underlineOffset = -samplingSize * 0.1f;
        underlineThickness = samplingSize * 0.05f;
        if (OpenTypeTables.TryFind(data, faceIndex, "post", out var post, out var length) && length >= 12)
        {
            underlineOffset = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(post + 8)) * scale;
            underlineThickness = Math.Max(BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(post + 10)) * scale, 1f);
        }
    }
}
