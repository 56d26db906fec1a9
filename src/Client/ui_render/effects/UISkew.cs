/*
 * Shifts vertices during a mesh rebuild to skew the graphic. Modify picks a reference box, turns
 * each position into fractions of that box and adds the four corner offsets weighted by those
 * fractions. The offset setters go through SetVector, which asks for a rebuild when the value
 * really changes.
 */
using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>Skews a UI graphic: each vertex moves by the bilinear blend of four corner offsets over the rectangle or the vertex bounds. Main thread.</summary>
public sealed class UISkew : UIVertexEffect
{
    public enum SkewMode
    {
        FullRect = 0,
        TextArea = 1,
    }

    [SerializeField]
    private SkewMode skewMode = SkewMode.FullRect;

    [SerializeField]
    private Vector2 lowerLeftOffset;

    [SerializeField]
    private Vector2 lowerRightOffset;

    [SerializeField]
    private Vector2 upperLeftOffset;

    [SerializeField]
    private Vector2 upperRightOffset;

    public Vector2 UpperLeftOffset { get => upperLeftOffset; set => SetVector(ref upperLeftOffset, value); }

    public Vector2 UpperRightOffset { get => upperRightOffset; set => SetVector(ref upperRightOffset, value); }

    public Vector2 LowerLeftOffset { get => lowerLeftOffset; set => SetVector(ref lowerLeftOffset, value); }

    public Vector2 LowerRightOffset { get => lowerRightOffset; set => SetVector(ref lowerRightOffset, value); }

    protected override List<UIVertex>? Modify(List<UIVertex> stream)
    {
        float minX, maxX, minY, maxY;
        if (skewMode == SkewMode.FullRect)
        {
            var r = ((RectTransform)transform).rect;
            (minX, maxX, minY, maxY) = (r.xMin, r.xMax, r.yMin, r.yMax);
        }
        else
        {
            UIMeshEffects.Bounds(stream, out minX, out maxX, out minY, out maxY);
        }
        var width = maxX - minX;
        var height = maxY - minY;
        for (var i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            // A box without width gives u = 0, so the left offsets alone apply instead of a
            // division by zero; without height, t = 0 leaves the lower offsets.
            var u = width != 0f ? (v.position.X - minX) / width : 0f;
            var t = height != 0f ? (v.position.Y - minY) / height : 0f;
            // The weights sum to 1, and at a box corner one offset applies in full. At the centre
            // each weighs 0.25, so an upper left offset of (8, 0) with the others zero moves the
            // vertex by (2, 0).
            var move = upperLeftOffset * ((1 - u) * t) + upperRightOffset * (u * t) + lowerLeftOffset * ((1 - u) * (1 - t)) + lowerRightOffset * (u * (1 - t));
            v.position = new Vector3(v.position.X + move.X, v.position.Y + move.Y, v.position.Z);
            stream[i] = v;
        }
        return stream;
    }
}
