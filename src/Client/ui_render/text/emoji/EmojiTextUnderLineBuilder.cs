using System.Numerics;
using Engine;
using Engine.UI;

namespace EmojiTextSpace;

/// <summary>
/// Builds the underline quads of an emoji text's line spans while its mesh is built: glyph rectangles of one span on
/// one line gather into a segment, closed into one quad under (or through, or over) them, as thick as a share of the
/// font's underscore. One mesh build at a time. Main thread.
/// </summary>
public static class EmojiTextUnderLineBuilder
{
    private static readonly List<Rect> lineRectDir = [];
    private static readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private static float height;
    private static Color32 curLineColor = new(255, 255, 255, 255);
    private static bool lineColorDirty = true;
    private static EmojiText? curText;
    private static int curEmojiHandleID = -1;
    private static int lastGlyph = -1;

    public static void Reset(EmojiText? text, int handleID)
    {
        lineRectDir.Clear();
        height = 0f;
        curLineColor = new Color32(255, 255, 255, 255);
        lineColorDirty = true;
        curText = text;
        curEmojiHandleID = handleID;
        lastGlyph = -1;
    }

    /// <summary>Feeds one plain glyph (its four vertices in local units); glyphs outside line spans are ignored.</summary>
    public static void AddUnderLine(VertexHelper vh, int glyph, UIVertex[] verts)
    {
        if (curText is null || !EmojiTextUtil.TryGetUnderLineIndex(curEmojiHandleID, glyph, out var index))
            return;
        if (lineColorDirty)
        {
            curLineColor = verts[0].color;
            lineColorDirty = false;
        }
        var glyphHeight = verts[1].position.Y - verts[2].position.Y;
        var width = verts[1].position.X - verts[0].position.X;
        var handle = EmojiTextUtil.GetHandle(curEmojiHandleID);
        if (lineRectDir.Count > 0 && handle is not null && !EmojiTextUtil.IsSameLine(handle, lastGlyph, glyph))
        {
            CreateLine(vh);
            lineRectDir.Clear();
        }
        lineRectDir.Add(new Rect(verts[0].position.X, verts[0].position.Y, width, glyphHeight));
        lastGlyph = glyph;
        if (EmojiTextUtil.TryGetUnderLineIndex(curEmojiHandleID, glyph + 1, out var next) && next == index)
            return;
        CreateLine(vh);
        lineRectDir.Clear();
        lineColorDirty = true;
    }

    private static void CreateLine(VertexHelper vh)
    {
        if (lineRectDir.Count == 0 || curText is not { } text || text.font is not { } font)
            return;
        var left = lineRectDir[0].x;
        var right = lineRectDir[^1].x + lineRectDir[^1].width;
        var tallest = lineRectDir[0];
        foreach (var r in lineRectDir)
        {
            if (r.height > tallest.height)
                tallest = r;
        }
        height = tallest.height;
        font.RequestCharactersInTexture("_", text.fontSize, text.fontStyle);
        if (!font.GetCharacterInfo('_', out var underscore, text.fontSize, text.fontStyle))
            return;
        var dy = text.lineMode switch
        {
            LineMode.Top => 0f,
            LineMode.Middle => -height / 2f,
            _ => -height,
        };
        var top = tallest.y + dy + text.lineOffset;
        var thickness = text.lineScale * underscore.glyphHeight / text.pixelsPerUnit;
        var v = UIVertex.simpleVert;
        v.color = curLineColor;
        v.uv0 = Vector4.Zero;
        v.uv1 = Vector4.Zero;
        v.tangent = Vector4.Zero;
        v.position = new Vector3(left, top, 0f);
        m_TempVerts[0] = v;
        v.position = new Vector3(right, top, 0f);
        m_TempVerts[1] = v;
        v.position = new Vector3(right, top - thickness, 0f);
        m_TempVerts[2] = v;
        v.position = new Vector3(left, top - thickness, 0f);
        m_TempVerts[3] = v;
        vh.AddUIVertexQuad(m_TempVerts);
    }
}
