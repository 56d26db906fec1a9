using System.Numerics;
using Engine;

namespace InfiniteScrollView;

/// <summary>Extra offsets along x and y by the cell's normalised position; <see cref="mCellPositionEmun"/> says which apply.</summary>
public sealed class CellPositionCurve
{
    public bool mEnable;

    public AnimationCurve mCurveX = new();

    public AnimationCurve mCurveY = new();

    public CellPositionEmun mCellPositionEmun;

    public float mConstantX;

    public float mConstantY;

    public Vector2 offsetPosition;

    public float GetXValue(float t) => mCurveX.Evaluate(t) * mConstantX;

    public float GetYValue(float t) => mCurveY.Evaluate(t) * mConstantY;
}
