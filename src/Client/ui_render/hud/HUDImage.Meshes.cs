/*
 * Turns the image's sprite into vertices and triangles. The rebuild in HUDGraphic calls
 * OnPopulateMesh with the shared builder, which picks a generator by image type; the generators
 * take the pixel-adjusted rect, correct it for padding, aspect or borders, and write quads or the
 * sprite's own triangles. The static scratch arrays are shared by the images and overwritten on
 * each use, so their contents mean nothing between calls and generation must stay on one thread.
 */
using System.Numerics;
using Engine;
using Engine.Sprites;
using Engine.UI;

public partial class HUDImage
{
    /// <summary>
    /// Four grid lines per axis for the sliced mesh, not four corners: X holds the vertical lines
    /// from left to right, Y the horizontal ones from bottom to top.
    /// </summary>
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    private static readonly Vector2[] s_UVScratch = new Vector2[4];
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        // The generators use activeSprite without a null check, so an image without a sprite must
        // leave here, as a plain coloured quad.
        if (activeSprite is null)
        {
            base.OnPopulateMesh(toFill);
            return;
        }
        switch (m_Type)
        {
            case Type.Simple:
                if (m_UseSpriteMesh)
                    GenerateSprite(toFill, m_PreserveAspect);
                else
                    GenerateSimpleSprite(toFill, m_PreserveAspect);
                break;
            case Type.Sliced:
                GenerateSlicedSprite(toFill);
                break;
            case Type.Tiled:
                GenerateTiledSprite(toFill);
                break;
            case Type.Filled:
                GenerateFilledSprite(toFill, m_PreserveAspect);
                break;
        }
    }

    private void GenerateSimpleSprite(VertexHelper vh, bool lPreserveAspect)
    {
        // X, Y, Z and W hold xMin, yMin, xMax and yMax, in the area and in the texture rectangle
        // alike, so the same components pair up for each corner.
        var v = GetDrawingDimensions(lPreserveAspect);
        var uv = DataUtility.GetOuterUV(activeSprite!);
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(v.X, v.Y, 0f), c, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(v.X, v.W, 0f), c, new Vector2(uv.X, uv.W));
        vh.AddVert(new Vector3(v.Z, v.W, 0f), c, new Vector2(uv.Z, uv.W));
        vh.AddVert(new Vector3(v.Z, v.Y, 0f), c, new Vector2(uv.Z, uv.Y));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The sprite's own mesh stretched over the (aspect-corrected) rect about the pivots.</summary>
    private void GenerateSprite(VertexHelper vh, bool lPreserveAspect)
    {
        var s = activeSprite!;
        var spriteSize = s.rect.size;
        var r = GetPixelAdjustedRect();
        if (lPreserveAspect && spriteSize.LengthSquared() > 0f)
            PreserveSpriteAspectRatio(ref r, spriteSize);
        var drawingSize = r.size;
        var rectPivot = rectTransform?.pivot ?? Vector2.Zero;
        var spritePivot = s.pivot / spriteSize;
        // Sprite vertices are relative to the sprite's pivot and the rect to its own, so the
        // difference is taken out. With a drawing width of 100, sprite pivot 0.5 and rect pivot 0,
        // the offset is -50: a vertex at -0.5 of the bounds lands on 0 and one at 0.5 on 100.
        var offset = (rectPivot - spritePivot) * drawingSize;
        var bounds = s.bounds.size;
        var vertices = s.vertices;
        var uvs = s.uv;
        var triangles = s.triangles;
        Color32 c = color;
        vh.Clear();
        for (var i = 0; i < vertices.Length; i++)
        {
            // Dividing by the bounds turns the vertex into a share of the sprite's size, which the
            // drawing size then scales.
            var x = vertices[i].X / bounds.X * drawingSize.X - offset.X;
            var y = vertices[i].Y / bounds.Y * drawingSize.Y - offset.Y;
            vh.AddVert(new Vector3(x, y, 0f), c, uvs[i]);
        }
        // Indices come in threes; an incomplete group at the end is ignored.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
            vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }

    /// <summary>A 3 × 3 grid: the borders keep their size, edges and middle stretch; without a border it is simple.</summary>
    private void GenerateSlicedSprite(VertexHelper vh)
    {
        if (!hasBorder)
        {
            // Aspect is not preserved here, so a sliced image fills its rect with or without a
            // border.
            GenerateSimpleSprite(vh, false);
            return;
        }
        var s = activeSprite!;
        var outer = DataUtility.GetOuterUV(s);
        var inner = DataUtility.GetInnerUV(s);
        var ppu = pixelsPerUnit;
        var padding = DataUtility.GetPadding(s) / ppu;
        var rect = GetPixelAdjustedRect();
        var border = GetAdjustedBorders(s.border / ppu, rect);
        s_VertScratch[0] = new Vector2(padding.X, padding.Y);
        s_VertScratch[3] = new Vector2(rect.width - padding.Z, rect.height - padding.W);
        s_VertScratch[1] = new Vector2(border.X, border.Y);
        s_VertScratch[2] = new Vector2(rect.width - border.Z, rect.height - border.W);
        for (var i = 0; i < 4; i++)
            s_VertScratch[i] += rect.position;
        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);
        Color32 c = color;
        vh.Clear();
        for (var x = 0; x < 3; x++)
        {
            var x2 = x + 1;
            for (var y = 0; y < 3; y++)
            {
                // Only the middle cell depends on m_FillCenter; leaving it out yields a frame of
                // eight quads.
                if (!m_FillCenter && x == 1 && y == 1)
                    continue;
                var y2 = y + 1;
                AddQuad(vh, new Vector2(s_VertScratch[x].X, s_VertScratch[y].Y), new Vector2(s_VertScratch[x2].X, s_VertScratch[y2].Y), c,
                    new Vector2(s_UVScratch[x].X, s_UVScratch[y].Y), new Vector2(s_UVScratch[x2].X, s_UVScratch[y2].Y));
            }
        }
    }

    private static void AddQuad(VertexHelper vh, Vector3[] quadPositions, Color32 color, Vector3[] quadUVs)
    {
        // Indices start at the current vertex count, so quads can be appended to a builder that
        // already holds some. The positions must go round the quad in order, since the two
        // triangles share the diagonal from the first to the third.
        var start = vh.currentVertCount;
        for (var i = 0; i < 4; i++)
            vh.AddVert(quadPositions[i], color, new Vector2(quadUVs[i].X, quadUVs[i].Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.X, posMin.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(posMin.X, posMax.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMax.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMin.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Borders scaled as the pixel-adjusted rect is to the unadjusted one, then, per axis, shrunk together to fit
    /// when they are wider than the rect.
    /// </summary>
    private Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect)
    {
        // Works on a copy of the border, as Vector4 is a value type, and returns the result.
        var originalRect = rectTransform?.rect ?? adjustedRect;
        for (var axis = 0; axis <= 1; axis++)
        {
            var original = axis == 0 ? originalRect.width : originalRect.height;
            var adjusted = axis == 0 ? adjustedRect.width : adjustedRect.height;
            var low = axis == 0 ? border.X : border.Y;
            var high = axis == 0 ? border.Z : border.W;
            // Pixel snapping may change the rect's size, and the borders follow it: 99.5 snapped
            // to 100 turns a border of 9.95 into 10. A zero size is skipped to avoid dividing by
            // it.
            if (original != 0f)
            {
                var scale = adjusted / original;
                low *= scale;
                high *= scale;
            }
            var combined = low + high;
            // Opposite borders that would overlap shrink by one factor and so keep their
            // proportion: 30 and 50 in a width of 40 are halved to 15 and 25, leaving no middle.
            if (adjusted < combined && combined != 0f)
            {
                var scale = adjusted / combined;
                low *= scale;
                high *= scale;
            }
            if (axis == 0)
                (border.X, border.Z) = (low, high);
            else
                (border.Y, border.W) = (low, high);
        }
        return border;
    }

    /// <summary>The drawing area (xMin, yMin, xMax, yMax) inside the padding, shrunk to the sprite's aspect when asked.</summary>
    private Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var s = activeSprite!;
        var padding = DataUtility.GetPadding(s);
        var size = s.rect.size;
        var r = GetPixelAdjustedRect();
        var spriteW = MathF.Round(size.X);
        var spriteH = MathF.Round(size.Y);
        // Padding becomes a share of the sprite's size, so it scales with the rect: 8 pixels of
        // left padding on a 64 pixel sprite is 0.125, which insets a rect 128 wide by 16.
        var v = new Vector4(padding.X / spriteW, padding.Y / spriteH, (spriteW - padding.Z) / spriteW, (spriteH - padding.W) / spriteH);
        // The rect is corrected before the shares are applied, so the padding is measured on the
        // shrunken rect.
        if (shouldPreserveAspect && size.LengthSquared() > 0f)
            PreserveSpriteAspectRatio(ref r, size);
        return new Vector4(r.x + r.width * v.X, r.y + r.height * v.Y, r.x + r.width * v.Z, r.y + r.height * v.W);
    }

    /// <summary>
    /// Shrinks one side of the rect, never enlarging the other, and shifts it so that the pivot
    /// stays in place. A 200 by 100 sprite in a 100 by 100 rect has ratio 2 against 1, so the
    /// height drops to 50 and, with a pivot of 0.5, y rises by 25. Equal ratios take the second
    /// branch, which then changes nothing beyond rounding.
    /// </summary>
    private void PreserveSpriteAspectRatio(ref Rect rect, Vector2 spriteSize)
    {
        var spriteRatio = spriteSize.X / spriteSize.Y;
        var rectRatio = rect.width / rect.height;
        var pivot = rectTransform?.pivot ?? Vector2.Zero;
        if (spriteRatio > rectRatio)
        {
            var oldHeight = rect.height;
            rect.height = rect.width * (1f / spriteRatio);
            rect.y += (oldHeight - rect.height) * pivot.Y;
        }
        else
        {
            var oldWidth = rect.width;
            rect.width = rect.height * spriteRatio;
            rect.x += (oldWidth - rect.width) * pivot.X;
        }
    }
}
