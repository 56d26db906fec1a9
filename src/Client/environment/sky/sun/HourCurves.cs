using Engine;

/// <summary>The hour-driven controllers' shared helpers.</summary>
internal static class HourCurves
{
    /// <summary>A curve over the day: 0 at hour 0 to 1 at hour 24, flat at both keys.</summary>
    public static AnimationCurve Day() => new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(24f, 1f, 0f, 0f));

    /// <summary>The angle of a body turning <paramref name="degreesPerHour"/> at half speed from its start hour, within one turn.</summary>
    public static float Angle(float hours, float startHour, float degreesPerHour) => ((hours - startHour) * degreesPerHour * 0.5f) % 360f;
}
