/*
 * Recolours the vertex stream in place, leaving positions and vertex count alone. In the two
 * global modes Modify turns each vertex's position within a box into a blend factor between the
 * two colours. In local mode it gives each corner one of the two colours outright, chosen by
 * TakesColor1, and leaves the blend to interpolation across the quad. Both paths end in Paint,
 * which combines the gradient with the existing colour and applies the alpha rule.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// A two-colour gradient over a UI text or image: per quad (<see cref="GradientModeEnum.Local"/>), over the vertex
/// bounds or over the object's rectangle, top to bottom or left to right, replacing, adding to or multiplying the
/// vertex colours. Main thread.
/// </summary>
public sealed class UIGradient : UIVertexEffect
{
    public enum GradientModeEnum
    {
        GlobalFullRect = 0,
        Local = 1,
        GlobalTextArea = 2,
    }

    public enum GradientDirectionEnum
    {
        Vertical = 0,
        Horizontal = 1,
    }

    /// <summary>
    /// Hides the namespace's ColorModeEnum inside this class; that other enum, which the material
    /// key uses, has a Blend member that this one lacks.
    /// </summary>
    public enum ColorModeEnum
    {
        Override = 0,
        Additive = 1,
        Multiply = 2,
    }

    [SerializeField]
    private GradientModeEnum gradientMode = GradientModeEnum.Local;

    [SerializeField]
    private GradientDirectionEnum gradientDirection = GradientDirectionEnum.Vertical;

    [SerializeField]
    private ColorModeEnum colorMode = ColorModeEnum.Override;

    [SerializeField]
    private Color vertex1 = new(1f, 1f, 1f, 1f);

    [SerializeField]
    private Color vertex2 = new(0f, 0f, 0f, 1f);

    [SerializeField]
    private bool useGraphicAlpha = true;

    public GradientModeEnum GradientMode { get => gradientMode; set => SetEnum(ref gradientMode, value); }

    public GradientDirectionEnum GradientDirection { get => gradientDirection; set => SetEnum(ref gradientDirection, value); }

    public ColorModeEnum ColorMode { get => colorMode; set => SetEnum(ref colorMode, value); }

    /// <summary>The colour at the top (vertical) or the left (horizontal).</summary>
    public Color Color1 { get => vertex1; set => SetColor(ref vertex1, value); }

    public Color Color2 { get => vertex2; set => SetColor(ref vertex2, value); }

    public bool UseGraphicAlpha { get => useGraphicAlpha; set => Set(ref useGraphicAlpha, value); }

    protected override List<UIVertex>? Modify(List<UIVertex> stream)
    {
        if (gradientMode is GradientModeEnum.GlobalFullRect or GradientModeEnum.GlobalTextArea)
        {
            float minX, maxX, minY, maxY;
            if (gradientMode == GradientModeEnum.GlobalFullRect)
            {
                // The rectangle can be smaller than the mesh, so vertices outside it give factors
                // below 0 or above 1, which the clamp below brings back to the end colours.
                var r = ((RectTransform)transform).rect;
                (minX, maxX, minY, maxY) = (r.xMin, r.xMax, r.yMin, r.yMax);
            }
            else
            {
                UIMeshEffects.Bounds(stream, out minX, out maxX, out minY, out maxY);
            }
            for (var i = 0; i < stream.Count; i++)
            {
                var v = stream[i];
                // The factor is 0 at the top or left and 1 at the bottom or right: with Y from 0
                // to 40, a vertex at 30 gets 10 / 40 = 0.25.
                var t = gradientDirection == GradientDirectionEnum.Vertical
                    ? (maxY - v.position.Y) / (maxY - minY)
                    : (v.position.X - minX) / (maxX - minX);
                // A box without extent gives 0 / 0, and Math.Clamp would let that NaN through, so
                // it becomes 0 and the vertex takes the first colour.
                t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
                Paint(ref v, vertex1 + t * (vertex2 - vertex1));
                stream[i] = v;
            }
            return stream;
        }
        var isText = graphic is Text;
        // The span lets Paint write straight into the list's storage; the list must not grow or
        // shrink while it is in use.
        var span = CollectionsMarshal.AsSpan(stream);
        // The remainder is the corner number only if the stream consists of whole quads of six
        // vertices. A graphic that is not a Text is read in image corner order.
        for (var i = 0; i < span.Length; i++)
            Paint(ref span[i], TakesColor1(i % 6, isText) ? vertex1 : vertex2);
        return stream;
    }

    /// <summary>Whether a corner of a quad takes <see cref="Color1"/>: the top or left corners in the corner order of texts or images.</summary>
    private bool TakesColor1(int corner, bool isText) => (isText, gradientDirection) switch
    {
        (true, GradientDirectionEnum.Vertical) => corner is 0 or 1 or 5,
        (true, _) => corner is 0 or 4 or 5,
        (false, GradientDirectionEnum.Vertical) => corner is 1 or 2 or 3,
        _ => corner is 0 or 1 or 5,
    };

    /// <summary>
    /// Sums above 1 are clamped in ToColor32. The vertex's old alpha is read before the assignment
    /// replaces it: in Override mode, a gradient alpha of 0.5 becomes 128, and over a vertex alpha
    /// of 128 the result is 128 × 128 / 255 = 64.
    /// </summary>
    private void Paint(ref UIVertex v, Color gradient)
    {
        Color current = v.color;
        var mixed = colorMode switch
        {
            ColorModeEnum.Additive => current + gradient,
            ColorModeEnum.Multiply => current * gradient,
            _ => gradient,
        };
        v.color = UIEffectMath.WithGraphicAlpha(UIEffectMath.ToColor32(mixed), v.color.a, useGraphicAlpha);
    }
}
