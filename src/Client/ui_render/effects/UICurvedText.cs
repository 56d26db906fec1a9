using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>Bends a UI text along a curve: each vertex rises by the curve at its place across the text (or the rectangle). Main thread.</summary>
public sealed class UICurvedText : UIVertexEffect
{
    public enum CurveModeEnum
    {
        TextArea = 0,
        FullRect = 1,
    }

    [SerializeField]
    private CurveModeEnum curveMode = CurveModeEnum.TextArea;

    // An arch: up from 0 with slope 2, back to 0 at the end with slope -2.
    [SerializeField]
    private AnimationCurve curve = new(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 0f, -2f, 0f));

    [SerializeField]
    private float strength = 1f;

    [SerializeField]
    private float frequency = 1f;

    [SerializeField]
    private float phase;

    public CurveModeEnum CurveMode { get => curveMode; set => SetEnum(ref curveMode, value); }

    public float Strength { get => strength; set => Set(ref strength, value); }

    public float Frequency { get => frequency; set => Set(ref frequency, value); }

    public float Phase { get => phase; set => Set(ref phase, value); }

    /// <summary>The curve itself; after changing its keys, mark the graphic dirty.</summary>
    public AnimationCurve Curve
    {
        get => curve;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            curve = value;
            SetVerticesDirty();
        }
    }

    protected override List<UIVertex>? Modify(List<UIVertex> stream)
    {
        float left, width;
        if (curveMode == CurveModeEnum.TextArea)
        {
            UIMeshEffects.Bounds(stream, out var minX, out var maxX, out _, out _);
            (left, width) = (minX, maxX - minX);
        }
        else
        {
            var r = ((RectTransform)transform).rect;
            (left, width) = (r.xMin, r.width);
        }
        if (width == 0f)
            return stream;
        for (var i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            var rise = strength * curve.Evaluate(frequency * ((v.position.X - left) / width + phase));
            v.position = new Vector3(v.position.X, v.position.Y + rise, v.position.Z);
            stream[i] = v;
        }
        return stream;
    }
}
