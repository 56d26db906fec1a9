using System.Numerics;
using Engine.UI;

namespace Engine;

public static partial class GUIRenderer
{
    // One generator per text step of the frame, in order: a GUI that draws the same labels each frame lays out again
    // only what changed, since a generator keeps its last result for the same string and settings.
    private static readonly List<TextGenerator> generators = new();
    private static readonly List<Font?> textFonts = new();
    private static readonly Action<Font> onTextureRebuilt = OnTextureRebuilt;
    private static int rebuiltDuringLayout;
    private static bool missingFontLogged;

    /// <summary>
    /// Lays out every text step first. A glyph texture that grows or clears while a later step is laid out moves the
    /// glyphs of the earlier ones, so the steps are laid out once more when that happened.
    /// </summary>
    private static void PrepareText(GUIDrawList list)
    {
        Font.textureRebuilt += onTextureRebuilt;
        try
        {
            for (var attempt = 0; attempt < 2; attempt++)
            {
                rebuiltDuringLayout = 0;
                textFonts.Clear();
                var ordinal = 0;
                for (var i = 0; i < list.count; i++)
                {
                    var command = list[i];
                    if (command.kind != GUIDrawCommandKind.Text)
                        continue;
                    if (generators.Count <= ordinal)
                        generators.Add(new TextGenerator());
                    var generator = generators[ordinal++];
                    if (attempt > 0)
                        generator.Invalidate();
                    var font = FontOf(command);
                    textFonts.Add(font);
                    if (font is not null)
                        generator.Populate(command.text ?? string.Empty, SettingsFor(command, font));
                }
                if (rebuiltDuringLayout == 0)
                    break;
            }
        }
        finally
        {
            Font.textureRebuilt -= onTextureRebuilt;
        }
    }

    private static void OnTextureRebuilt(Font font) => rebuiltDuringLayout++;

    private static Font? FontOf(in GUIDrawCommand command)
    {
        if (command.font is { } own && Object.IsAlive(own))
            return own;
        var font = Resources.GetBuiltinResource<Font>("Arial.ttf");
        if (font is null && !missingFontLogged)
        {
            missingFontLogged = true;
            Debug.LogError("[GUIRenderer] No font for GUI text; labels are not drawn.");
        }
        return font;
    }

    private static TextGenerationSettings SettingsFor(in GUIDrawCommand command, Font font) => new()
    {
        font = font,
        fontSize = command.fontSize,
        fontStyle = command.fontStyle,
        textAnchor = command.alignment,
        richText = command.richText,
        color = command.color,
        scaleFactor = 1f,
        lineSpacing = 1f,
        generationExtents = new Vector2(command.rect.width, command.rect.height),
        // Top-left pivot: glyph positions are offsets from the rectangle's top-left corner, y up.
        pivot = new Vector2(0f, 1f),
        horizontalOverflow = command.wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        // The clip rectangle cuts what overflows; a truncated last line would hide text that partly fits.
        verticalOverflow = VerticalWrapMode.Overflow,
        updateBounds = false,
    };

    /// <summary>Adds the glyph quads of the text step with ordinal <paramref name="ordinal"/>; returns its glyph texture.</summary>
    private static Texture? AddText(in GUIDrawCommand command, int ordinal, int height)
    {
        if (ordinal >= textFonts.Count || textFonts[ordinal] is not { } font)
            return null;
        var verts = generators[ordinal].verts;
        if (verts.Count < 4)
            return null;
        var origin = new Vector2(command.rect.x, command.rect.y);
        for (var q = 0; q + 3 < verts.Count; q += 4)
        {
            var first = vertices.Count;
            for (var k = 0; k < 4; k++)
            {
                var g = verts[q + k];
                var gui = origin + new Vector2(g.position.X, -g.position.Y);
                var v = Vertex(gui, new Vector2(g.uv0.X, g.uv0.Y), g.color, command.matrix, height);
                vertices.Add(v);
            }
            AddQuadIndices(first);
        }
        return FontTextures.Atlas(font).Texture;
    }
}
