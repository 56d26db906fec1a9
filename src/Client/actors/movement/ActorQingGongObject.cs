using Engine;

/// <summary>
/// A leap's settings: the vertical and forward speeds over time, each used only when enabled. Loaded by scripts and
/// passed to the leap operations of <see cref="MoveableObject"/>; scripts can also make an empty one. Main thread.
/// </summary>
public sealed class ActorQingGongObject : ScriptableObject
{
    /// <summary>Seconds to vertical speed in units per second.</summary>
    public AnimationCurve? verticalCurve;

    /// <summary>Seconds to forward speed in units per second.</summary>
    public AnimationCurve? horizonCurve;

    public bool enableVerticalCurve;

    public bool enableHorizonCurve;

    /// <summary>Total curve time; 0 until first asked for.</summary>
    public float time;

    public AnimationCurve? VerticalCurve => verticalCurve;

    public AnimationCurve? HorizonCurve => horizonCurve;

    public bool EnableVerticalCurve => enableVerticalCurve;

    public bool EnableHorizonCurve => enableHorizonCurve;

    /// <summary>The stored time, or once it is 0 the later of the enabled curves' last key times (then stored).</summary>
    public float Time
    {
        get
        {
            if (time != 0f)
                return time;
            time = MathF.Max(enableVerticalCurve ? LastKeyTime(verticalCurve) : 0f, enableHorizonCurve ? LastKeyTime(horizonCurve) : 0f);
            return time;
        }
    }

    internal static float LastKeyTime(AnimationCurve? curve) => curve is { length: > 0 } ? curve[curve.length - 1].time : 0f;
}
