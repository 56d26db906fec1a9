using System.Collections.ObjectModel;
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Lays out a string with a font into glyph quads: four vertices per glyph (upper left, upper right, lower right, lower
/// left, in pixels relative to the rectangle's pivot), one quad for every character except tabs, line feeds and the
/// characters of paired rich-text tags (a no-break space gets one too); the lines (first character, height, top);
/// and per character its pen position. Lines wrap at spaces and between CJK characters, or inside a word longer than
/// the width; lines below the rectangle are dropped when the vertical overflow truncates. A repeated call with the same
/// string and settings reuses the last result. Main thread.
/// </summary>
public sealed partial class TextGenerator
{
    private readonly List<UIVertex> vertexList;
    private readonly List<UICharInfo> characterList;
    private readonly List<UILineInfo> lineList;
    private readonly ReadOnlyCollection<UIVertex> vertexView;
    private readonly ReadOnlyCollection<UICharInfo> characterView;
    private readonly ReadOnlyCollection<UILineInfo> lineView;
    private string? lastString;
    private TextGenerationSettings lastSettings;
    private bool hasResult;
    private bool lastValid;

    public TextGenerator()
        : this(50)
    {
    }

    public TextGenerator(int initialCapacity)
    {
        var capacity = Math.Max(1, initialCapacity);
        vertexList = new List<UIVertex>(capacity * 4);
        characterList = new List<UICharInfo>(capacity + 1);
        lineList = new List<UILineInfo>(4);
        vertexView = vertexList.AsReadOnly();
        characterView = characterList.AsReadOnly();
        lineView = lineList.AsReadOnly();
    }

    /// <summary>The glyph vertices of the last layout, four per quad.</summary>
    public IList<UIVertex> verts => vertexView;

    /// <summary>One entry per character of the string, plus one for the position after the last.</summary>
    public IList<UICharInfo> characters => characterView;

    public IList<UILineInfo> lines => lineView;

    public int vertexCount => vertexList.Count;

    public int characterCount => characterList.Count;

    /// <summary>Number of quads (glyphs drawn) of the last layout.</summary>
    public int characterCountVisible { get; private set; }

    public int lineCount => lineList.Count;

    /// <summary>The rectangle laid out into, in pixels relative to the pivot.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>The font size best fit chose (the settings' size otherwise).</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Generation counter, for tests and benchmarks.</summary>
    internal int populateCount { get; private set; }

    public void GetVertices(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        vertices.Clear();
        vertices.AddRange(vertexList);
    }

    public UIVertex[] GetVerticesArray() => vertexList.ToArray();

    public void GetCharacters(List<UICharInfo> chars)
    {
        ArgumentNullException.ThrowIfNull(chars);
        chars.Clear();
        chars.AddRange(characterList);
    }

    public UICharInfo[] GetCharactersArray() => characterList.ToArray();

    public void GetLines(List<UILineInfo> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(lineList);
    }

    public UILineInfo[] GetLinesArray() => lineList.ToArray();

    /// <summary>Forgets the last result, so the next <see cref="Populate"/> lays out again (the font's texture changed).</summary>
    public void Invalidate() => hasResult = false;

    /// <summary>Lays out <paramref name="str"/>; false when the settings have no font.</summary>
    public bool Populate(string str, TextGenerationSettings settings) => PopulateWithErrors(str, settings, null);

    /// <summary>As <see cref="Populate"/>, logging a missing font against <paramref name="context"/>.</summary>
    public bool PopulateWithErrors(string str, TextGenerationSettings settings, GameObject? context)
    {
        str ??= string.Empty;
        if (hasResult && string.Equals(str, lastString, StringComparison.Ordinal) && settings == lastSettings)
            return lastValid;
        lastString = str;
        lastSettings = settings;
        hasResult = true;
        lastValid = Generate(str, settings);
        if (!lastValid && context is not null)
            Debug.LogError($"[TextGenerator] Text of '{context.name}' has no font; nothing is drawn.", context);
        return lastValid;
    }

    /// <summary>Width of the string laid out without wrapping, in pixels (divide by the scale factor for canvas units).</summary>
    public float GetPreferredWidth(string str, TextGenerationSettings settings)
    {
        if (settings.font is null || string.IsNullOrEmpty(str))
            return 0f;
        var layout = new Layout(str, settings, settings.fontSize, wrapWidth: float.PositiveInfinity);
        return layout.MaxLineWidth;
    }

    /// <summary>Height of the string wrapped at the settings' width (when wrapping), in pixels.</summary>
    public float GetPreferredHeight(string str, TextGenerationSettings settings)
    {
        if (settings.font is null || string.IsNullOrEmpty(str))
            return 0f;
        var scale = ScaleOf(settings);
        var wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap ? settings.generationExtents.X * scale : float.PositiveInfinity;
        var layout = new Layout(str, settings, settings.fontSize, wrap);
        return layout.TotalHeight;
    }

    private static float ScaleOf(in TextGenerationSettings settings) => settings.scaleFactor > 0f ? settings.scaleFactor : 1f;

    private bool Generate(string str, TextGenerationSettings settings)
    {
        populateCount++;
        vertexList.Clear();
        characterList.Clear();
        lineList.Clear();
        characterCountVisible = 0;
        var scale = ScaleOf(settings);
        var width = settings.generationExtents.X * scale;
        var height = settings.generationExtents.Y * scale;
        rectExtents = new Rect(-settings.pivot.X * width, -settings.pivot.Y * height, width, height);
        fontSizeUsedForBestFit = settings.fontSize;
        if (settings.font is null)
            return false;
        var wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;
        var size = settings.fontSize;
        if (settings.resizeTextForBestFit)
            size = BestFit(str, settings, wrap, height);
        fontSizeUsedForBestFit = size;
        var layout = new Layout(str, settings, size, wrap);
        var rebuilt = false;
        FontTextures.SuspendNotices();
        try
        {
            // A texture that grows or clears while the glyphs are gathered moves the ones gathered before: gather again.
            if (layout.Rasterise())
            {
                rebuilt = true;
                layout.Rasterise();
            }
            Emit(layout, settings, width, height);
        }
        finally
        {
            FontTextures.ResumeNotices();
        }
        if (rebuilt)
            FontTextures.NotifyRebuilt(settings.font);
        return true;
    }

    private static int BestFit(string str, TextGenerationSettings settings, float wrap, float height)
    {
        var lo = Math.Max(1, Math.Min(settings.resizeTextMinSize, settings.resizeTextMaxSize));
        var hi = Math.Max(lo, settings.resizeTextMaxSize);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            var probe = new Layout(str, settings, mid, wrap);
            var fits = probe.TotalHeight <= height + 0.5f && probe.MaxLineWidth <= wrap + 0.5f;
            if (fits)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private void Emit(Layout layout, in TextGenerationSettings settings, float width, float height)
    {
        var left = -settings.pivot.X * width;
        var top = (1f - settings.pivot.Y) * height;
        var visibleLines = layout.Lines.Count;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
        {
            var used = 0f;
            visibleLines = 0;
            foreach (var line in layout.Lines)
            {
                if (used + line.Height > height + 0.5f)
                    break;
                used += line.Height;
                visibleLines++;
            }
        }
        var textHeight = 0f;
        for (var l = 0; l < visibleLines; l++)
            textHeight += layout.Lines[l].Height;
        var vertical = (int)settings.textAnchor / 3;
        var horizontal = (int)settings.textAnchor % 3;
        var y = vertical switch
        {
            0 => top,
            1 => top - (height - textHeight) * 0.5f,
            _ => top - (height - textHeight),
        };
        y = MathF.Round(y);
        Color32 baseColor = settings.color;
        var glyphs = layout.Glyphs;
        var pen = 0f;
        var lineTop = y;
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            var visible = l < visibleLines;
            lineTop = y;
            var x = horizontal switch
            {
                0 => left,
                1 => left + (width - line.Width) * 0.5f,
                _ => left + width - line.Width,
            };
            x = MathF.Round(x);
            var baseline = MathF.Round(y - line.Ascent);
            if (visible)
                lineList.Add(new UILineInfo { startCharIdx = line.Start, height = (int)MathF.Round(line.Height), topY = y, leading = 0f });
            pen = x;
            for (var g = line.Start; g < line.End; g++)
            {
                var glyph = glyphs[g];
                characterList.Add(new UICharInfo { cursorPos = new Vector2(pen, y), charWidth = glyph.Kind == GlyphKind.Glyph ? glyph.Advance : glyph.Kind == GlyphKind.Tab ? glyph.Advance : 0f });
                if (!visible)
                    continue;
                if (glyph.Kind == GlyphKind.Glyph)
                {
                    AddQuad(glyph, pen, baseline, glyph.HasColor ? glyph.Color : baseColor);
                    pen += glyph.Advance;
                }
                else if (glyph.Kind == GlyphKind.Tab)
                {
                    pen += glyph.Advance;
                }
            }
            y -= line.Height;
        }
        characterList.Add(new UICharInfo { cursorPos = new Vector2(pen, lineTop), charWidth = 0f });
    }

    private void AddQuad(in LaidGlyph glyph, float pen, float baseline, Color32 color)
    {
        var info = glyph.Info;
        var x0 = pen + info.minX;
        var x1 = pen + info.maxX;
        var y0 = baseline + info.minY;
        var y1 = baseline + info.maxY;
        // Italic is a slant of the regular glyph: the top moves right by a fifth of its height above the baseline.
        var slantTop = glyph.Italic ? (y1 - baseline) * 0.2f : 0f;
        var slantBottom = glyph.Italic ? (y0 - baseline) * 0.2f : 0f;
        var v = UIVertex.simpleVert;
        v.color = color;
        v.position = new Vector3(x0 + slantTop, y1, 0f);
        v.uv0 = new Vector4(info.uvTopLeft, 0f, 0f);
        vertexList.Add(v);
        v.position = new Vector3(x1 + slantTop, y1, 0f);
        v.uv0 = new Vector4(info.uvTopRight, 0f, 0f);
        vertexList.Add(v);
        v.position = new Vector3(x1 + slantBottom, y0, 0f);
        v.uv0 = new Vector4(info.uvBottomRight, 0f, 0f);
        vertexList.Add(v);
        v.position = new Vector3(x0 + slantBottom, y0, 0f);
        v.uv0 = new Vector4(info.uvBottomLeft, 0f, 0f);
        vertexList.Add(v);
        characterCountVisible++;
    }
}
