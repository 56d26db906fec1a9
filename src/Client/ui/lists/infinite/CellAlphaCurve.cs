using Engine;

namespace InfiniteScrollView;

/// <summary>An opacity by the cell's normalised position, always or (without <see cref="staticAlpha"/>) only during drags.</summary>
public sealed class CellAlphaCurve
{
    public bool mEnable;

    public bool staticAlpha = true;

    public AnimationCurve mCurve = new();

    public float GetValue(float t) => mCurve.Evaluate(t);
}
