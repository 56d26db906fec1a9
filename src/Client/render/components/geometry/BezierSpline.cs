using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// A chain of cubic Bezier curves: control points in the object's local space, 3 per curve plus 1, with a handle mode
/// per joint (joint k covers points 3k − 1, 3k and 3k + 1). Created with the reset shape. Main thread.
/// </summary>
public sealed class BezierSpline : Spline
{
    private const float MinLength = 0.00001f;

    [SerializeField]
    private Vector3[] points = [];

    [SerializeField]
    private PointMode[] modes = [];

    [SerializeField]
    private bool loop;

    public BezierSpline() => Reset();

    public override event Action? ChangedEvent;

    public int ControlPointCount => points.Length;

    public int CurveCount => (points.Length - 1) / 3;

    /// <summary>The last point joins the first; turning it on copies joint 0's mode to the last joint and re-places point 0.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (value)
            {
                modes[^1] = modes[0];
                SetControlPoint(0, points[0]);
            }
        }
    }

    /// <summary>The default shape: points (1, 0, 0) to (4, 0, 0), both joints free.</summary>
    public void Reset()
    {
        points = [new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f)];
        modes = [PointMode.Free, PointMode.Free];
        ChangedEvent?.Invoke();
    }

    public Vector3 GetControlPoint(int index) => points[index];

    /// <summary>Moves a point; a joint takes its handles along (and the joined end of a loop), then its mode is kept.</summary>
    public void SetControlPoint(int index, Vector3 point)
    {
        if (index % 3 == 0)
        {
            var delta = point - points[index];
            var last = points.Length - 1;
            if (loop)
            {
                if (index == 0)
                {
                    points[1] += delta;
                    points[last - 1] += delta;
                    points[last] = point;
                }
                else if (index == last)
                {
                    points[0] = point;
                    points[1] += delta;
                    points[index - 1] += delta;
                }
                else
                {
                    points[index - 1] += delta;
                    points[index + 1] += delta;
                }
            }
            else
            {
                if (index > 0)
                    points[index - 1] += delta;
                if (index < last)
                    points[index + 1] += delta;
            }
        }
        points[index] = point;
        EnforceMode(index);
        ChangedEvent?.Invoke();
    }

    public PointMode GetControlPointMode(int index) => modes[(index + 1) / 3];

    public void SetControlPointMode(int index, PointMode mode)
    {
        var modeIndex = (index + 1) / 3;
        modes[modeIndex] = mode;
        if (loop)
        {
            if (modeIndex == 0)
                modes[^1] = mode;
            else if (modeIndex == modes.Length - 1)
                modes[0] = mode;
        }
        EnforceMode(index);
        ChangedEvent?.Invoke();
    }

    /// <summary>Appends a curve continuing the last one's direction: points at 1, 3 and 6 units past the end.</summary>
    public void AddCurve()
    {
        var end = points[^1];
        var direction = Normalized(end - points[^2]);
        var count = points.Length;
        Array.Resize(ref points, count + 3);
        points[count] = end + direction;
        points[count + 1] = end + 3f * direction;
        points[count + 2] = end + 6f * direction;
        Array.Resize(ref modes, modes.Length + 1);
        modes[^1] = modes[^2];
        EnforceMode(points.Length - 4);
        if (loop)
        {
            points[^1] = points[0];
            modes[^1] = modes[0];
            EnforceMode(0);
        }
        ChangedEvent?.Invoke();
    }

    public override Vector3 GetPoint(float t)
    {
        var i = Curve(ref t);
        return transform.TransformPoint(BezierTool.GetPoint(points[i], points[i + 1], points[i + 2], points[i + 3], t));
    }

    public override Vector3 GetVelocity(float t)
    {
        var i = Curve(ref t);
        var derivative = BezierTool.GetFirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], t);
        return transform.TransformPoint(derivative) - transform.position;
    }

    public override Vector3 GetDirection(float t) => Normalized(GetVelocity(t));

    // The first point of the curve t falls on; t becomes the parameter within it.
    private int Curve(ref float t)
    {
        if (t >= 1f)
        {
            t = 1f;
            return points.Length - 4;
        }
        t = Math.Clamp(t, 0f, 1f) * CurveCount;
        var curve = (int)t;
        t -= curve;
        return curve * 3;
    }

    // Keeps the joint of point index in its mode: the handle on the index's side stays, the other follows. The end
    // joints of an open spline have one handle only and are left alone.
    private void EnforceMode(int index)
    {
        var modeIndex = (index + 1) / 3;
        var mode = modes[modeIndex];
        if (mode == PointMode.Free || (!loop && (modeIndex == 0 || modeIndex == modes.Length - 1)))
            return;
        var middle = modeIndex * 3;
        int fixedIndex, enforcedIndex;
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            if (fixedIndex < 0)
                fixedIndex = points.Length - 2;
            enforcedIndex = middle + 1;
            if (enforcedIndex >= points.Length)
                enforcedIndex = 1;
        }
        else
        {
            fixedIndex = middle + 1;
            if (fixedIndex >= points.Length)
                fixedIndex = 1;
            enforcedIndex = middle - 1;
            if (enforcedIndex < 0)
                enforcedIndex = points.Length - 2;
        }
        var tangent = points[middle] - points[fixedIndex];
        if (mode == PointMode.Aligned)
            tangent = Normalized(tangent) * Vector3.Distance(points[middle], points[enforcedIndex]);
        points[enforcedIndex] = points[middle] + tangent;
    }

    private static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > MinLength ? v / length : Vector3.Zero;
    }
}
