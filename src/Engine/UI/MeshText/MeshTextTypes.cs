using System.Numerics;

namespace Engine.UI;

/// <summary>How a mesh text colours its glyphs: one colour, or the corner colours spread over each glyph.</summary>
public enum MeshTextColorMode
{
    Single = 0,
    HorizontalGradient = 1,
    VerticalGradient = 2,
    FourCornersGradient = 3,
}

/// <summary>Where a mesh text's lines sit in its rectangle: nine anchors, plus lines stretched to the width (from the top).</summary>
public enum MeshTextAlignment
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
    Justified = 9,
}

/// <summary>What happens to lines below the rectangle: drawn anyway, cut with an ellipsis on the last line kept, or cut.</summary>
public enum MeshTextOverflow
{
    Overflow = 0,
    Ellipsis = 1,
    Truncate = 2,
}

/// <summary>The four colours of a gradient.</summary>
public struct CornerColors
{
    public Color topLeft;
    public Color topRight;
    public Color bottomLeft;
    public Color bottomRight;

    public CornerColors(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        this.topLeft = topLeft;
        this.topRight = topRight;
        this.bottomLeft = bottomLeft;
        this.bottomRight = bottomRight;
    }

    public static CornerColors white => new(Color.white, Color.white, Color.white, Color.white);

    /// <summary>The four corners the mode gives: a horizontal gradient runs from the left colours to the right ones, a vertical one from the top to the bottom.</summary>
    internal readonly CornerColors ForMode(MeshTextColorMode mode) => mode switch
    {
        MeshTextColorMode.HorizontalGradient => new(topLeft, topRight, topLeft, topRight),
        MeshTextColorMode.VerticalGradient => new(topLeft, topLeft, bottomLeft, bottomLeft),
        _ => this,
    };
}

/// <summary>A shared gradient asset: its mode and colours win over a text's own; <see cref="tinted"/> multiplies them by the text's colour.</summary>
public sealed class CornerColorsPreset : ScriptableObject
{
    public MeshTextColorMode colorMode = MeshTextColorMode.FourCornersGradient;
    public CornerColors cornerColors = CornerColors.white;
    public bool tinted;
}

/// <summary>One character of a built mesh text. Corners are the quad's, in the text's local space; the cell is the character's advance box.</summary>
public struct MeshTextCharacter
{
    public int character;

    /// <summary>Where the character starts in the source text.</summary>
    public int index;

    /// <summary>Drawn: a glyph with a quad on a line that is kept.</summary>
    public bool visible;

    /// <summary>The first of its four vertices in its material's mesh, or -1.</summary>
    public int vertexIndex;
    public int materialIndex;
    public Vector2 bottomLeft;
    public Vector2 topLeft;
    public Vector2 topRight;
    public Vector2 bottomRight;
    public Vector2 cellMin;
    public Vector2 cellMax;
    public int line;
}

/// <summary>One line of a built mesh text: its characters, width and baseline.</summary>
public struct MeshTextLine
{
    public int firstCharacter;
    public int characterCount;
    public float width;
    public float baseline;
    public float ascender;
    public float descender;
    public bool visible;
}

/// <summary>The mesh of one material of a mesh text: the glyphs of one atlas page of one font. Vertices keep uv0 and uv1 as four floats.</summary>
public sealed class MeshTextMesh
{
    public List<UIVertex> vertices { get; } = new();

    public List<int> triangles { get; } = new();

    /// <summary>The font whose atlas page the mesh draws; null for a mesh of inline sprites.</summary>
    public SdfFont? font { get; internal set; }

    public int page { get; internal set; }

    /// <summary>The sprite sheet whose texture the mesh draws; null for a mesh of glyphs.</summary>
    public SdfSpriteSheet? spriteSheet { get; internal set; }

    /// <summary>The material the mesh is drawn with: its sheet's or its font's.</summary>
    internal Material Material => spriteSheet?.material ?? font!.material;

    /// <summary>The texture of each draw: the sheet's picture or the font's page.</summary>
    internal Texture? Texture => spriteSheet is not null ? spriteSheet.texture : font is not null && page < font.atlasPages.Count ? font.atlasPages[page] : null;

    internal void Clear()
    {
        vertices.Clear();
        triangles.Clear();
    }
}

/// <summary>A mesh text's last build: characters, lines, links and one mesh per material (index 0 the text's own font's first page).</summary>
public sealed class MeshTextLayout
{
    private readonly List<MeshTextMesh> meshPool = new();

    public List<MeshTextCharacter> characters { get; } = new();

    public List<MeshTextLine> lines { get; } = new();

    public List<MeshTextLink> links { get; } = new();

    /// <summary>The meshes in use, <see cref="meshCount"/> of them (the list keeps spare ones for reuse).</summary>
    public IReadOnlyList<MeshTextMesh> meshes => meshPool;

    public int meshCount { get; private set; }

    internal void Clear()
    {
        characters.Clear();
        lines.Clear();
        links.Clear();
        for (var i = 0; i < meshCount; i++)
            meshPool[i].Clear();
        meshCount = 0;
    }

    /// <summary>The index of the mesh of a font's page, taking a spare one when it is new.</summary>
    internal int MeshFor(SdfFont font, int page)
    {
        for (var i = 0; i < meshCount; i++)
        {
            if (ReferenceEquals(meshPool[i].font, font) && meshPool[i].page == page)
                return i;
        }
        if (meshCount == meshPool.Count)
            meshPool.Add(new MeshTextMesh());
        var mesh = meshPool[meshCount];
        mesh.Clear();
        mesh.font = font;
        mesh.page = page;
        mesh.spriteSheet = null;
        return meshCount++;
    }

    /// <summary>The index of the mesh of a sprite sheet's inline sprites, taking a spare one when it is new.</summary>
    internal int MeshFor(SdfSpriteSheet sheet)
    {
        for (var i = 0; i < meshCount; i++)
        {
            if (ReferenceEquals(meshPool[i].spriteSheet, sheet))
                return i;
        }
        if (meshCount == meshPool.Count)
            meshPool.Add(new MeshTextMesh());
        var mesh = meshPool[meshCount];
        mesh.Clear();
        mesh.font = null;
        mesh.page = 0;
        mesh.spriteSheet = sheet;
        return meshCount++;
    }
}

/// <summary>Styles of a whole mesh text (the tags set them per character).</summary>
[Flags]
public enum MeshTextFontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
}
