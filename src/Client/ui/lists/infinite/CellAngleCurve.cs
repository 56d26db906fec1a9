using Engine;

namespace InfiniteScrollView;

/// <summary>A rotation about the viewing axis, in degrees, by the cell's normalised position.</summary>
public sealed class CellAngleCurve
{
    public bool mEnable;

    public AnimationCurve mCurve = new();

    public float mConstant = 180f;

    public float GetValue(float t) => mCurve.Evaluate(t) * mConstant;
}
