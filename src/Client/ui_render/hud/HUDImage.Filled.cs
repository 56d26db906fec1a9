/*
 * Builds the mesh of a partly filled image. GenerateFilledSprite works out the drawing area and
 * the sprite's texture rectangle, then either trims both along one axis or takes a radial path,
 * which cuts the quad whole, in halves or in quarters. Corners travel through the shared scratch
 * arrays s_Xy and s_Uv: they are filled, cut in place by RadialCut and copied into the mesh by
 * AddQuad, so they must be filled again before the next cut.
 */
using System.Numerics;
using Engine;
using Engine.Sprites;
using Engine.UI;

public partial class HUDImage
{
    private const float MinFill = 0.001f;

    /// <summary>The share <see cref="fillAmount"/> shows, cut from the fill origin by the fill method.</summary>
    private void GenerateFilledSprite(VertexHelper toFill, bool preserveAspect)
    {
        toFill.Clear();
        // Below 0.001 the builder stays cleared and the image draws nothing.
        if (m_FillAmount < MinFill)
            return;
        var v = GetDrawingDimensions(preserveAspect);
        var outer = DataUtility.GetOuterUV(activeSprite!);
        var tx0 = outer.X;
        var ty0 = outer.Y;
        var tx1 = outer.Z;
        var ty1 = outer.W;
        if (m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            if (m_FillMethod == FillMethod.Horizontal)
            {
                // Positions and texture coordinates shrink by the same share, so the sprite is cut
                // off rather than squeezed. With x 0..200, u 0..1 and an amount of 0.25, origin 1
                // keeps x 150..200 and u 0.75..1; otherwise x 0..50 and u 0..0.25 remain.
                var fill = (tx1 - tx0) * m_FillAmount;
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
            else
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
        }
        // Corner order is bottom left, top left, top right, bottom right; the triangles in AddQuad
        // and the corner numbers given to RadialCut depend on it.
        s_Xy[0] = new Vector3(v.X, v.Y, 0f);
        s_Xy[1] = new Vector3(v.X, v.W, 0f);
        s_Xy[2] = new Vector3(v.Z, v.W, 0f);
        s_Xy[3] = new Vector3(v.Z, v.Y, 0f);
        s_Uv[0] = new Vector3(tx0, ty0, 0f);
        s_Uv[1] = new Vector3(tx0, ty1, 0f);
        s_Uv[2] = new Vector3(tx1, ty1, 0f);
        s_Uv[3] = new Vector3(tx1, ty0, 0f);
        Color32 c = color;
        // A full radial fill needs no cut, so it falls through to the single quad below, as the
        // already trimmed linear fills do.
        if (m_FillAmount < 1f && m_FillMethod != FillMethod.Horizontal && m_FillMethod != FillMethod.Vertical)
        {
            if (m_FillMethod == FillMethod.Radial90)
            {
                if (RadialCut(s_Xy, s_Uv, m_FillAmount, m_FillClockwise, m_FillOrigin))
                    AddQuad(toFill, s_Xy, c, s_Uv);
            }
            else if (m_FillMethod == FillMethod.Radial180)
            {
                GenerateRadial180(toFill, v, tx0, ty0, tx1, ty1, c);
            }
            else
            {
                GenerateRadial360(toFill, v, tx0, ty0, tx1, ty1, c);
            }
            return;
        }
        AddQuad(toFill, s_Xy, c, s_Uv);
    }

    private void GenerateRadial180(VertexHelper toFill, Vector4 v, float tx0, float ty0, float tx1, float ty1, Color32 c)
    {
        // The two halves meet along the line through the middle of the origin edge, and each is
        // swept by up to 90 degrees about that shared point. For origin 0, side 0 is the left half
        // cut about its corner 3 and side 1 the right half about its corner 0, both at the bottom
        // centre.
        for (var side = 0; side < 2; side++)
        {
            float fx0, fx1, fy0, fy1;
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
            SetPart(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
            // The amount is spread over two halves, one filling before the other. At 0.75
            // clockwise, side 0 gets 1.5, clamped to 1, and side 1 gets 0.5; counter-clockwise the
            // two swap.
            var value = m_FillClockwise ? m_FillAmount * 2f - side : m_FillAmount * 2f - (1 - side);
            if (RadialCut(s_Xy, s_Uv, Mathf.Clamp01(value), m_FillClockwise, (side + m_FillOrigin + 3) % 4))
                AddQuad(toFill, s_Xy, c, s_Uv);
        }
    }

    private void GenerateRadial360(VertexHelper toFill, Vector4 v, float tx0, float ty0, float tx1, float ty1, Color32 c)
    {
        // Quarters run in the same order as quad corners: bottom left, top left, top right, bottom
        // right.
        for (var corner = 0; corner < 4; corner++)
        {
            var (fx0, fx1) = corner < 2 ? (0f, 0.5f) : (0.5f, 1f);
            var (fy0, fy1) = corner is 0 or 3 ? (0f, 0.5f) : (0.5f, 1f);
            SetPart(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
            // The origin shifts which quarter fills first. At 0.625 clockwise from origin 0 the
            // quarters get 2.5, 1.5, 0.5 and -0.5, clamped to 1, 1, 0.5 and 0.
            var value = m_FillClockwise
                ? m_FillAmount * 4f - (corner + m_FillOrigin) % 4
                : m_FillAmount * 4f - (3 - (corner + m_FillOrigin) % 4);
            // The corner opposite a quarter's own, two steps on, is the centre of the image, about
            // which the sweep turns.
            if (RadialCut(s_Xy, s_Uv, Mathf.Clamp01(value), m_FillClockwise, (corner + 2) % 4))
                AddQuad(toFill, s_Xy, c, s_Uv);
        }
    }

    // The part (fx0..fx1, fy0..fy1) of the drawing area and of its texture rectangle, corners in quad order.
    private static void SetPart(Vector4 v, float tx0, float ty0, float tx1, float ty1, float fx0, float fx1, float fy0, float fy1)
    {
        // The same fractions are applied to the area and to the texture: for fx 0.5..1, x 10..110
        // gives 60..110 and u 0..0.5 gives 0.25..0.5.
        var x0 = Mathf.LerpUnclamped(v.X, v.Z, fx0);
        var x1 = Mathf.LerpUnclamped(v.X, v.Z, fx1);
        var y0 = Mathf.LerpUnclamped(v.Y, v.W, fy0);
        var y1 = Mathf.LerpUnclamped(v.Y, v.W, fy1);
        var u0 = Mathf.LerpUnclamped(tx0, tx1, fx0);
        var u1 = Mathf.LerpUnclamped(tx0, tx1, fx1);
        var w0 = Mathf.LerpUnclamped(ty0, ty1, fy0);
        var w1 = Mathf.LerpUnclamped(ty0, ty1, fy1);
        s_Xy[0] = new Vector3(x0, y0, 0f);
        s_Xy[1] = new Vector3(x0, y1, 0f);
        s_Xy[2] = new Vector3(x1, y1, 0f);
        s_Xy[3] = new Vector3(x1, y0, 0f);
        s_Uv[0] = new Vector3(u0, w0, 0f);
        s_Uv[1] = new Vector3(u0, w1, 0f);
        s_Uv[2] = new Vector3(u1, w1, 0f);
        s_Uv[3] = new Vector3(u1, w0, 0f);
    }

    /// <summary>
    /// Cuts the quad (positions and texture coordinates alike) to what a sweep of <paramref name="fill"/> of 90 degrees
    /// about <paramref name="corner"/> covers, the UI image's cut; false when nothing is left.
    /// </summary>
    public static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner) => Image.RadialCut(xy, uv, fill, invert, corner);
}
