/*
 * Builds the mesh of an image in four styles: one stretched quad, nine slices, repeated tiles, or
 * a partial fill. Each generator clears the vertex helper, works out positions in local space with
 * matching texture coordinates, and appends quads through AddQuad. They take activeSprite as not
 * null, so it must be set before they run. Radial fills load one quad into static arrays with
 * SetFillQuad, cut it in place with RadialCut, then append it. The scratch arrays are shared by
 * all images, so they hold nothing between calls and need a single thread.
 */
using System.Numerics;
using Engine.Sprites;

namespace Engine.UI;

public partial class Image
{
    /// <summary>
    /// Entry i holds the i-th column stop in X and the i-th row stop in Y, so four entries describe
    /// the whole 4 by 4 grid; uvScratch matches it index by index.
    /// </summary>
    private static readonly Vector2[] vertScratch = new Vector2[4];
    private static readonly Vector2[] uvScratch = new Vector2[4];
    /// <summary>
    /// Corners run bottom left, top left, top right, bottom right. RadialCut overwrites them, so
    /// SetFillQuad must reload the quad before each cut.
    /// </summary>
    private static readonly Vector3[] fillPositions = new Vector3[4];
    private static readonly Vector3[] fillUVs = new Vector3[4];

    /// <summary>One quad over the drawing area with the sprite's outer texture rectangle.</summary>
    private void GenerateSimpleSprite(VertexHelper vh, bool keepAspect)
    {
        var v = GetDrawingDimensions(keepAspect);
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

    /// <summary>Nine quads: the corners keep the border's size, the edges and middle stretch.</summary>
    private void GenerateSlicedSprite(VertexHelper vh)
    {
        if (!hasBorder)
        {
            // With no border there is nothing to slice; m_FillCenter is not consulted on this
            // path.
            GenerateSimpleSprite(vh, false);
            return;
        }
        var s = activeSprite!;
        var outer = DataUtility.GetOuterUV(s);
        var inner = DataUtility.GetInnerUV(s);
        var padding = DataUtility.GetPadding(s) / multipliedPixelsPerUnit;
        var rect = GetPixelAdjustedRect();
        var border = GetAdjustedBorders(s.border / multipliedPixelsPerUnit, rect);
        // Outer stops are inset by the sprite's padding and inner stops by its border, both
        // measured from the rectangle's edges. A width of 100 with no padding and borders of 10
        // gives columns at 0, 10, 90 and 100.
        vertScratch[0] = new Vector2(padding.X, padding.Y);
        vertScratch[3] = new Vector2(rect.width - padding.Z, rect.height - padding.W);
        vertScratch[1] = new Vector2(border.X, border.Y);
        vertScratch[2] = new Vector2(rect.width - border.Z, rect.height - border.W);
        for (var i = 0; i < 4; i++)
            vertScratch[i] += rect.position;
        uvScratch[0] = new Vector2(outer.X, outer.Y);
        uvScratch[1] = new Vector2(inner.X, inner.Y);
        uvScratch[2] = new Vector2(inner.Z, inner.W);
        uvScratch[3] = new Vector2(outer.Z, outer.W);
        Color32 c = color;
        vh.Clear();
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1)
                    continue;
                AddQuad(vh, new Vector2(vertScratch[x].X, vertScratch[y].Y), new Vector2(vertScratch[x + 1].X, vertScratch[y + 1].Y), c,
                    new Vector2(uvScratch[x].X, uvScratch[y].Y), new Vector2(uvScratch[x + 1].X, uvScratch[y + 1].Y));
            }
        }
    }

    /// <summary>The middle repeated in tiles of the sprite's inner size, the border edges repeated along their length, the corners once.</summary>
    private void GenerateTiledSprite(VertexHelper vh)
    {
        var s = activeSprite!;
        var outer = DataUtility.GetOuterUV(s);
        var inner = DataUtility.GetInnerUV(s);
        var ppu = multipliedPixelsPerUnit;
        var rect = GetPixelAdjustedRect();
        var spriteBorder = s.border;
        // The sprite's inner size in local units: 64 wide with borders of 8 on both sides, at 2
        // pixels per unit, gives 24.
        var tileWidth = (s.rect.width - spriteBorder.X - spriteBorder.Z) / ppu;
        var tileHeight = (s.rect.height - spriteBorder.Y - spriteBorder.W) / ppu;
        // Fitted borders keep xMin from passing xMax in a small rectangle. The four limits are
        // offsets from the rectangle's corner; origin is added per quad.
        var border = GetAdjustedBorders(spriteBorder / ppu, rect);
        var xMin = border.X;
        var xMax = rect.width - border.Z;
        var yMin = border.Y;
        var yMax = rect.height - border.W;
        // Borders that use up the whole sprite leave no inner size, so one tile spans the middle.
        // If the middle is empty too, the size checks below skip loops that could not advance.
        if (tileWidth <= 0f)
            tileWidth = xMax - xMin;
        if (tileHeight <= 0f)
            tileHeight = yMax - yMin;
        // Keep the quad count within a mesh's reach by growing the tiles.
        const long MaxQuads = 16000;
        if (tileWidth > 0f && tileHeight > 0f)
        {
            var count = (long)Math.Ceiling((xMax - xMin) / tileWidth) * (long)Math.Ceiling((yMax - yMin) / tileHeight);
            if (count > MaxQuads)
            {
                // Growing each axis by the square root cuts the product by the full excess: 64000
                // tiles give a factor of 2 per axis and leave about 16000.
                var grow = MathF.Sqrt(count / (float)MaxQuads);
                tileWidth *= grow;
                tileHeight *= grow;
            }
        }
        Color32 c = color;
        var origin = rect.position;
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        vh.Clear();
        if (m_FillCenter && tileWidth > 0f && tileHeight > 0f)
        {
            for (var y1 = yMin; y1 < yMax; y1 += tileHeight)
            {
                var y2 = MathF.Min(y1 + tileHeight, yMax);
                // A tile cut short at the edge shows the same share of the texture, so it is
                // cropped and not squeezed. A middle 50 high with tiles of 20 ends in one 10 high
                // that shows half the inner height.
                var v2 = uvMin.Y + (uvMax.Y - uvMin.Y) * (y2 - y1) / tileHeight;
                for (var x1 = xMin; x1 < xMax; x1 += tileWidth)
                {
                    var x2 = MathF.Min(x1 + tileWidth, xMax);
                    var u2 = uvMin.X + (uvMax.X - uvMin.X) * (x2 - x1) / tileWidth;
                    AddQuad(vh, new Vector2(x1, y1) + origin, new Vector2(x2, y2) + origin, c, uvMin, new Vector2(u2, v2));
                }
            }
        }
        // With no border and m_FillCenter off, the mesh stays empty.
        if (!hasBorder)
            return;
        if (tileHeight > 0f)
        {
            for (var y1 = yMin; y1 < yMax; y1 += tileHeight)
            {
                var y2 = MathF.Min(y1 + tileHeight, yMax);
                var v2 = uvMin.Y + (uvMax.Y - uvMin.Y) * (y2 - y1) / tileHeight;
                // The side strips take their u range from the border slice, while v repeats and
                // crops in step with the middle's rows.
                AddQuad(vh, new Vector2(0f, y1) + origin, new Vector2(xMin, y2) + origin, c, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, v2));
                AddQuad(vh, new Vector2(xMax, y1) + origin, new Vector2(rect.width, y2) + origin, c, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, v2));
            }
        }
        if (tileWidth > 0f)
        {
            for (var x1 = xMin; x1 < xMax; x1 += tileWidth)
            {
                var x2 = MathF.Min(x1 + tileWidth, xMax);
                var u2 = uvMin.X + (uvMax.X - uvMin.X) * (x2 - x1) / tileWidth;
                // Here u follows the middle's columns and v covers the border slice.
                AddQuad(vh, new Vector2(x1, 0f) + origin, new Vector2(x2, yMin) + origin, c, new Vector2(uvMin.X, outer.Y), new Vector2(u2, uvMin.Y));
                AddQuad(vh, new Vector2(x1, yMax) + origin, new Vector2(x2, rect.height) + origin, c, new Vector2(uvMin.X, uvMax.Y), new Vector2(u2, outer.W));
            }
        }
        AddQuad(vh, origin, new Vector2(xMin, yMin) + origin, c, new Vector2(outer.X, outer.Y), new Vector2(uvMin.X, uvMin.Y));
        AddQuad(vh, new Vector2(xMax, 0f) + origin, new Vector2(rect.width, yMin) + origin, c, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        AddQuad(vh, new Vector2(0f, yMax) + origin, new Vector2(xMin, rect.height) + origin, c, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        AddQuad(vh, new Vector2(xMax, yMax) + origin, new Vector2(rect.width, rect.height) + origin, c, new Vector2(uvMax.X, uvMax.Y), new Vector2(outer.Z, outer.W));
    }

    /// <summary>The part of the sprite that <see cref="fillAmount"/> shows, cut by the fill method from the fill origin.</summary>
    private void GenerateFilledSprite(VertexHelper vh, bool keepAspect)
    {
        vh.Clear();
        if (m_FillAmount < 0.001f)
            return;
        var v = GetDrawingDimensions(keepAspect);
        var outer = DataUtility.GetOuterUV(activeSprite!);
        var tx0 = outer.X;
        var ty0 = outer.Y;
        var tx1 = outer.Z;
        var ty1 = outer.W;
        if (m_FillMethod == FillMethod.Horizontal)
        {
            var fill = (tx1 - tx0) * m_FillAmount;
            // Origin 1 keeps the right edge and moves the left; otherwise the left edge stays. A
            // quarter fill of 0 to 200 from origin 1 draws 150 to 200, and the texture edge moves
            // by the same fraction, so the picture is uncovered and not stretched.
            if (m_FillOrigin == 1)
            {
                v.X = v.Z - (v.Z - v.X) * m_FillAmount;
                tx0 = tx1 - fill;
            }
            else
            {
                v.Z = v.X + (v.Z - v.X) * m_FillAmount;
                tx1 = tx0 + fill;
            }
        }
        else if (m_FillMethod == FillMethod.Vertical)
        {
            var fill = (ty1 - ty0) * m_FillAmount;
            if (m_FillOrigin == 1)
            {
                v.Y = v.W - (v.W - v.Y) * m_FillAmount;
                ty0 = ty1 - fill;
            }
            else
            {
                v.W = v.Y + (v.W - v.Y) * m_FillAmount;
                ty1 = ty0 + fill;
            }
        }
        Color32 c = color;
        SetFillQuad(v, tx0, ty0, tx1, ty1, 0f, 1f, 0f, 1f);
        // Horizontal and vertical fills were already cut through v and the texture edges, so they
        // need no radial step.
        if (m_FillAmount >= 1f || m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            AddQuad(vh, fillPositions, c, fillUVs);
            return;
        }
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                // The origin serves directly as the pivot corner of the whole quad, from 0 at
                // bottom left clockwise to 3 at bottom right.
                if (RadialCut(fillPositions, fillUVs, m_FillAmount, m_FillClockwise, m_FillOrigin))
                    AddQuad(vh, fillPositions, c, fillUVs);
                break;
            case FillMethod.Radial180:
                for (var side = 0; side < 2; side++)
                {
                    float fx0, fx1, fy0, fy1;
                    // The pivot is the middle of the bottom (0), left (1), top (2) or right (3)
                    // edge, and the area is split in two there. Swapping by even makes side 0 the
                    // half that a clockwise sweep reaches first.
                    var even = m_FillOrigin > 1 ? 1 : 0;
                    if (m_FillOrigin is 0 or 2)
                    {
                        fy0 = 0f;
                        fy1 = 1f;
                        (fx0, fx1) = side == even ? (0f, 0.5f) : (0.5f, 1f);
                    }
                    else
                    {
                        fx0 = 0f;
                        fx1 = 1f;
                        (fy0, fy1) = side == even ? (0.5f, 1f) : (0f, 0.5f);
                    }
                    SetFillQuad(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    // Each half covers half the fill range. A clockwise 0.75 gives 1.5 for side 0,
                    // clamped to a whole half, and 0.5 for side 1; the other direction reverses
                    // the order.
                    var value = m_FillClockwise ? m_FillAmount * 2f - side : m_FillAmount * 2f - (1 - side);
                    // Both halves turn about the pivot they share: for origin 0 that is the left
                    // half's bottom right corner (3) and the right half's bottom left (0).
                    if (RadialCut(fillPositions, fillUVs, Mathf.Clamp01(value), m_FillClockwise, (side + m_FillOrigin + 3) % 4))
                        AddQuad(vh, fillPositions, c, fillUVs);
                }
                break;
            case FillMethod.Radial360:
                for (var corner = 0; corner < 4; corner++)
                {
                    var (fx0, fx1) = corner < 2 ? (0f, 0.5f) : (0.5f, 1f);
                    var (fy0, fy1) = corner is 0 or 3 ? (0f, 0.5f) : (0.5f, 1f);
                    SetFillQuad(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    // The remainder is the quadrant's turn in the sweep. A clockwise 0.625 from
                    // origin 0 gives 2.5, 1.5, 0.5 and -0.5: two whole quadrants, one half swept
                    // and one dropped.
                    var value = m_FillClockwise
                        ? m_FillAmount * 4f - (corner + m_FillOrigin) % 4
                        : m_FillAmount * 4f - (3 - (corner + m_FillOrigin) % 4);
                    // The quadrant's corner opposite its own place is the centre of the image, the
                    // pivot of all four.
                    if (RadialCut(fillPositions, fillUVs, Mathf.Clamp01(value), m_FillClockwise, (corner + 2) % 4))
                        AddQuad(vh, fillPositions, c, fillUVs);
                }
                break;
        }
    }

    /// <summary>The fill quad over the fraction (fx0..fx1, fy0..fy1) of the drawing area and texture rectangle, corners in the image order.</summary>
    private static void SetFillQuad(Vector4 v, float tx0, float ty0, float tx1, float ty1, float fx0, float fx1, float fy0, float fy1)
    {
        var x0 = Mathf.LerpUnclamped(v.X, v.Z, fx0);
        var x1 = Mathf.LerpUnclamped(v.X, v.Z, fx1);
        var y0 = Mathf.LerpUnclamped(v.Y, v.W, fy0);
        var y1 = Mathf.LerpUnclamped(v.Y, v.W, fy1);
        var u0 = Mathf.LerpUnclamped(tx0, tx1, fx0);
        var u1 = Mathf.LerpUnclamped(tx0, tx1, fx1);
        var w0 = Mathf.LerpUnclamped(ty0, ty1, fy0);
        var w1 = Mathf.LerpUnclamped(ty0, ty1, fy1);
        fillPositions[0] = new Vector3(x0, y0, 0f);
        fillPositions[1] = new Vector3(x0, y1, 0f);
        fillPositions[2] = new Vector3(x1, y1, 0f);
        fillPositions[3] = new Vector3(x1, y0, 0f);
        fillUVs[0] = new Vector3(u0, w0, 0f);
        fillUVs[1] = new Vector3(u0, w1, 0f);
        fillUVs[2] = new Vector3(u1, w1, 0f);
        fillUVs[3] = new Vector3(u1, w0, 0f);
    }

    /// <summary>
    /// Cuts a quad (positions and texture coordinates alike) to the part a sweep of <paramref name="fill"/> (0 to 1 of
    /// 90 degrees) about <paramref name="corner"/> covers; odd corners sweep the other way. False when nothing is left.
    /// </summary>
    public static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        // The arrays are left untouched here, so the caller must skip the quad. A corner must be 0
        // to 3, and both arrays hold four corners in the image order.
        if (fill < 0.001f)
            return false;
        // From here on invert means that the sweep starts at the pivot's vertical edge. A
        // clockwise sweep does so at corners 0 and 2 but starts at the horizontal edge at 1 and 3,
        // hence the flip.
        if ((corner & 1) == 1)
            invert = !invert;
        if (!invert && fill > 0.999f)
            return true;
        var angle = Mathf.Clamp01(fill);
        // The angle is measured from the horizontal edge, so a sweep from the vertical edge uses
        // the complement: a fill of 0.25 cuts at 67.5 degrees.
        if (invert)
            angle = 1f - angle;
        angle *= MathF.PI * 0.5f;
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        // Each array is cut by fractions of its own extent, so the texture stays in place and 45
        // degrees meets the opposite corner even when the rectangle is not square.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    private static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner)
    {
        // i0 is the pivot and i2 the corner opposite. For an even pivot i1 lies along the vertical
        // edge and i3 along the horizontal one; for an odd pivot they trade places, so the two
        // branches mirror each other.
        var i0 = corner;
        var i1 = (corner + 1) % 4;
        var i2 = (corner + 2) % 4;
        var i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                // Dividing by the larger value extends the ray to the far edge of a unit square:
                // at 67.5 degrees it has covered about 0.41 of the width when it reaches the full
                // height.
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].X = Mathf.Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = xy[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].Y = Mathf.Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i3].Y = xy[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            if (!invert)
                xy[i3].X = Mathf.Lerp(xy[i0].X, xy[i2].X, cos);
            else
                xy[i1].Y = Mathf.Lerp(xy[i0].Y, xy[i2].Y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    // The height is worked out from i2 before i2 is overwritten, so i1 goes first.
                    // The last step then brings i1 onto i2, and the quad becomes a triangle.
                    xy[i1].Y = Mathf.Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = xy[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i2].X = Mathf.Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i3].X = xy[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            // Moves the remaining corner onto the ray. For pivot 0 at 67.5 degrees, not inverted,
            // i1 slides along the top to about 0.41 of the width and the shape keeps four corners.
            if (invert)
                xy[i3].Y = Mathf.Lerp(xy[i0].Y, xy[i2].Y, sin);
            else
                xy[i1].X = Mathf.Lerp(xy[i0].X, xy[i2].X, cos);
        }
    }

    private static void AddQuad(VertexHelper vh, Vector3[] positions, Color32 c, Vector3[] uvs)
    {
        // Indices count on from the vertices already present, so quads add up until a generator
        // clears the helper.
        var start = vh.currentVertCount;
        for (var i = 0; i < 4; i++)
            vh.AddVert(positions[i], c, new Vector2(uvs[i].X, uvs[i].Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0f), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0f), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Borders scaled with the pixel-adjusted rectangle, and shrunk together when they do not fit it.</summary>
    private Vector4 GetAdjustedBorders(Vector4 border, Rect adjusted)
    {
        var original = rectTransform.rect;
        for (var axis = 0; axis < 2; axis++)
        {
            var originalSize = axis == 0 ? original.width : original.height;
            var adjustedSize = axis == 0 ? adjusted.width : adjusted.height;
            var low = axis == 0 ? border.X : border.Y;
            var high = axis == 0 ? border.Z : border.W;
            if (originalSize != 0f)
            {
                // Borders follow the pixel adjustment: a width of 20 adjusted to 22 turns a border
                // of 5 into 5.5. A zero size is skipped because it cannot be divided by.
                var ratio = adjustedSize / originalSize;
                low *= ratio;
                high *= ratio;
            }
            var combined = low + high;
            if (adjustedSize < combined && combined != 0f)
            {
                // Both borders shrink by one factor, which keeps their proportion: 30 and 30 in a
                // width of 40 become 20 and 20, touching without overlap.
                var ratio = adjustedSize / combined;
                low *= ratio;
                high *= ratio;
            }
            if (axis == 0)
            {
                border.X = low;
                border.Z = high;
            }
            else
            {
                border.Y = low;
                border.W = high;
            }
        }
        return border;
    }

    /// <summary>The drawing area (xMin, yMin, xMax, yMax), shrunk to the sprite's aspect about the pivot when asked.</summary>
    private Vector4 GetDrawingDimensions(bool keepAspect)
    {
        var s = activeSprite!;
        var size = new Vector2(s.rect.width, s.rect.height);
        var r = GetPixelAdjustedRect();
        if (keepAspect && size.LengthSquared() > 0f)
        {
            var spriteRatio = size.X / size.Y;
            var rectRatio = r.width / r.height;
            // The relatively longer side of the sprite fills the area and the other shrinks. A 200
            // by 100 sprite in a square of 100 with pivot 0.5 becomes 50 high and moves up by 25,
            // so the pivot point stays where it was.
            if (spriteRatio > rectRatio)
            {
                var oldHeight = r.height;
                r.height = r.width / spriteRatio;
                r.y += (oldHeight - r.height) * rectTransform.pivot.Y;
            }
            else
            {
                var oldWidth = r.width;
                r.width = r.height * spriteRatio;
                r.x += (oldWidth - r.width) * rectTransform.pivot.X;
            }
        }
        return new Vector4(r.x, r.y, r.x + r.width, r.y + r.height);
    }
}
