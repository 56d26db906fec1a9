using Engine;

namespace InfiniteScrollView;

/// <summary>A drawing weight by the cell's normalised position: higher draws on top.</summary>
public sealed class CellDepthCurve
{
    public bool mEnable;

    public AnimationCurve mCurve = new();

    public float GetValue(float t) => mCurve.Evaluate(t);
}
