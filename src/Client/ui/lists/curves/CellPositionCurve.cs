using System.Numerics;
using Engine;

namespace QZScrollView;

/// <summary>An extra offset along x or y by the cell's normalised position.</summary>
public sealed class CellPositionCurve
{
    public bool mEnable;

    public AnimationCurve mCurve = new();

    public CellPositionEmun mCellPositionEmun;

    public float mConstant;

    public Vector2 offsetPosition;

    public float GetValue(float t) => mCurve.Evaluate(t) * mConstant;
}
