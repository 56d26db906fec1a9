/*
 * Builds the mesh of a tiled image from the active sprite. Sizes are first converted from sprite
 * pixels to rect units; then either explicit quads are laid tile by tile, or a single quad leaves
 * the repeating to the texture sampler. The explicit path settles its tile counts against the
 * vertex budget before adding geometry, then emits the middle, the side edges, the bottom and top
 * edges, and the corners. Tile positions stay relative to the rect's lower-left corner until a
 * quad is emitted, when the rect's position is added.
 */
using System.Numerics;
using Engine;
using Engine.Sprites;
using Engine.UI;

public partial class HUDImage
{
    // One mesh holds at most 65000 vertices: four per tile.
    private const long MaxVertices = 65000;
    /// <summary>
    /// 65000 / 4 = 16250 quads, the budget both reductions below solve for.
    /// </summary>
    private const long MaxTiles = MaxVertices / 4;

    /// <summary>
    /// The middle repeated in tiles of the sprite's inner size (the last row and column clipped), the border edges
    /// repeated along their length, the corners once. Tiles grow when the count would overflow one mesh.
    /// </summary>
    private void GenerateTiledSprite(VertexHelper toFill)
    {
        // A sprite must be active before this is called; null is not handled here.
        var s = activeSprite!;
        var outer = DataUtility.GetOuterUV(s);
        var inner = DataUtility.GetInnerUV(s);
        var border = s.border;
        var spriteSize = s.rect.size;
        var rect = GetPixelAdjustedRect();
        var ppu = pixelsPerUnit;
        // Uses the sprite's own border, so it must run before border is overwritten with the
        // adjusted one. A sprite 64 pixels wide with side borders of 16 at ppu 2 gives tiles (64 -
        // 16 - 16) / 2 = 16 units wide.
        var tileWidth = (spriteSize.X - border.X - border.Z) / ppu;
        var tileHeight = (spriteSize.Y - border.Y - border.W) / ppu;
        border = GetAdjustedBorders(border / ppu, rect);
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        var xMin = border.X;
        var xMax = rect.width - border.Z;
        var yMin = border.Y;
        var yMax = rect.height - border.W;
        toFill.Clear();
        var clipped = uvMax;
        // Borders that take up the whole sprite leave no middle to repeat. One tile then spans the
        // whole stretch, so the count below becomes 1 instead of a division by zero.
        if (tileWidth <= 0f)
            tileWidth = xMax - xMin;
        if (tileHeight <= 0f)
            tileHeight = yMax - yMin;
        Color32 c = color;
        var position = rect.position;
        var withBorder = hasBorder;
        // Self-repeating coordinates wrap over the whole texture, so they cannot skip a border or
        // stay inside a packed sprite's part of an atlas. Those cases, and textures that do not
        // repeat, need a quad per tile.
        if (withBorder || s.packed || s.texture.wrapMode != TextureWrapMode.Repeat)
        {
            // long keeps the vertex product exact where int would wrap: 30000 by 30000 tiles need
            // 3.6 billion vertices. Both counts stay 0 with neither middle nor border, so nothing
            // is drawn.
            long nTilesW = 0;
            long nTilesH = 0;
            if (m_FillCenter)
            {
                // Rounding up counts the partial tile at the end: a stretch of 100 with tiles of
                // 32 gives 4, the last showing 4 units.
                nTilesW = (long)Math.Ceiling((xMax - xMin) / tileWidth);
                nTilesH = (long)Math.Ceiling((yMax - yMin) / tileHeight);
                // The two extra columns and rows are the border edges, their crossings the
                // corners.
                var nVertices = withBorder ? (nTilesW + 2) * (nTilesH + 2) * 4 : nTilesW * nTilesH * 4;
                if (nVertices > MaxVertices)
                {
                    var imageRatio = withBorder ? (nTilesW + 2.0) / (nTilesH + 2.0) : (double)nTilesW / nTilesH;
                    // Solves targetTilesW * targetTilesH = MaxTiles. 200 by 200 tiles without a
                    // border need 160000 vertices; the root of 16250 is 127.47, so 127 by 127
                    // remain, using 64516.
                    var targetTilesW = Math.Sqrt(MaxTiles / imageRatio);
                    var targetTilesH = targetTilesW * imageRatio;
                    if (withBorder)
                    {
                        // The ratio included the border's two columns and rows, so they are taken
                        // off again to leave the middle's counts.
                        targetTilesW -= 2;
                        targetTilesH -= 2;
                    }
                    nTilesW = (long)Math.Floor(targetTilesW);
                    nTilesH = (long)Math.Floor(targetTilesH);
                    // Resized from the new counts so that the tiles again span the middle exactly.
                    tileWidth = (xMax - xMin) / nTilesW;
                    tileHeight = (yMax - yMin) / nTilesH;
                }
            }
            else if (withBorder)
            {
                nTilesW = (long)Math.Ceiling((xMax - xMin) / tileWidth);
                nTilesH = (long)Math.Ceiling((yMax - yMin) / tileHeight);
                // Two quads per row, two per column and four corners, at four vertices each.
                var nVertices = (nTilesH + nTilesW + 2) * 2 * 4;
                if (nVertices > MaxVertices)
                {
                    var imageRatio = (double)nTilesW / nTilesH;
                    // Sets 2 * (W + H) to the budget less the four corners. At ratio 1 that is
                    // 16246 / 4, rounded down to 4061 each way, or 64992 vertices.
                    var targetTilesW = (MaxTiles - 4) / (2 * (1.0 + imageRatio));
                    var targetTilesH = targetTilesW * imageRatio;
                    nTilesW = (long)Math.Floor(targetTilesW);
                    nTilesH = (long)Math.Floor(targetTilesH);
                    tileWidth = (xMax - xMin) / nTilesW;
                    tileHeight = (yMax - yMin) / nTilesH;
                }
            }
            if (m_FillCenter)
            {
                for (long j = 0; j < nTilesH; j++)
                {
                    var y1 = yMin + j * tileHeight;
                    var y2 = yMin + (j + 1) * tileHeight;
                    if (y2 > yMax)
                    {
                        // Cuts the texture by the share of the tile that fits, and needs the full
                        // y2, so it precedes the clamp. A tile from 64 to 96 with yMax at 80 keeps
                        // half its height.
                        clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1);
                        y2 = yMax;
                    }
                    // The previous row's last column may have cut X; each row starts with full
                    // tiles.
                    clipped.X = uvMax.X;
                    for (long i = 0; i < nTilesW; i++)
                    {
                        var x1 = xMin + i * tileWidth;
                        var x2 = xMin + (i + 1) * tileWidth;
                        if (x2 > xMax)
                        {
                            clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1);
                            x2 = xMax;
                        }
                        AddQuad(toFill, new Vector2(x1, y1) + position, new Vector2(x2, y2) + position, c, uvMin, clipped);
                    }
                }
            }
            if (withBorder)
            {
                // The middle's last row may have left Y cut, which would squeeze less of the
                // texture into each full side tile.
                clipped = uvMax;
                for (long j = 0; j < nTilesH; j++)
                {
                    var y1 = yMin + j * tileHeight;
                    var y2 = yMin + (j + 1) * tileHeight;
                    if (y2 > yMax)
                    {
                        clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1);
                        y2 = yMax;
                    }
                    // Left and right edges repeat upwards with the inner V range, while their
                    // width is covered once, from outer to inner U.
                    AddQuad(toFill, new Vector2(0f, y1) + position, new Vector2(xMin, y2) + position, c,
                        new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, clipped.Y));
                    AddQuad(toFill, new Vector2(xMax, y1) + position, new Vector2(rect.width, y2) + position, c,
                        new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, clipped.Y));
                }
                clipped = uvMax;
                for (long i = 0; i < nTilesW; i++)
                {
                    var x1 = xMin + i * tileWidth;
                    var x2 = xMin + (i + 1) * tileWidth;
                    if (x2 > xMax)
                    {
                        clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1);
                        x2 = xMax;
                    }
                    // Bottom and top edges repeat sideways, so only U is cut on the last column.
                    AddQuad(toFill, new Vector2(x1, 0f) + position, new Vector2(x2, yMin) + position, c,
                        new Vector2(uvMin.X, outer.Y), new Vector2(clipped.X, uvMin.Y));
                    AddQuad(toFill, new Vector2(x1, yMax) + position, new Vector2(x2, rect.height) + position, c,
                        new Vector2(uvMin.X, uvMax.Y), new Vector2(clipped.X, outer.W));
                }
                AddQuad(toFill, new Vector2(0f, 0f) + position, new Vector2(xMin, yMin) + position, c,
                    new Vector2(outer.X, outer.Y), new Vector2(uvMin.X, uvMin.Y));
                AddQuad(toFill, new Vector2(xMax, 0f) + position, new Vector2(rect.width, yMin) + position, c,
                    new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
                AddQuad(toFill, new Vector2(0f, yMax) + position, new Vector2(xMin, rect.height) + position, c,
                    new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
                AddQuad(toFill, new Vector2(xMax, yMax) + position, new Vector2(rect.width, rect.height) + position, c,
                    new Vector2(uvMax.X, uvMax.Y), new Vector2(outer.Z, outer.W));
            }
        }
        else
        {
            // A repeating texture tiles by itself: one quad with its texture coordinates stretched over the tiles.
            var uvScale = new Vector2((xMax - xMin) / tileWidth, (yMax - yMin) / tileHeight);
            // With inner coordinates 0 to 1 and a middle 3.5 tiles wide, U runs from 0 to 3.5, and
            // four vertices do for any tile count.
            if (m_FillCenter)
                AddQuad(toFill, new Vector2(xMin, yMin) + position, new Vector2(xMax, yMax) + position, c, uvMin * uvScale, uvMax * uvScale);
        }
    }
}
