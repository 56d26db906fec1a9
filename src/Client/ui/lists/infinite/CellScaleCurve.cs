using Engine;

namespace InfiniteScrollView;

/// <summary>A uniform scale by the cell's normalised position.</summary>
public sealed class CellScaleCurve
{
    public bool mEnable;

    public AnimationCurve mCurve = new();

    public float mConstant = 1f;

    public float GetValue(float t) => mCurve.Evaluate(t) * mConstant;
}
