using System.Numerics;
using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// The time of day, date and place of a scene's sun, advanced at <see cref="Speed"/> and turned into the sun's direction
/// at most once per <see cref="UpdateInterval"/> of frame time. The asset carries the running state. Main thread.
/// </summary>
public sealed partial class QZDayNightCycleProfile : ScriptableObject
{
    public const float SecondsPerDay = 86400f;
    /// <summary>A time zone of this value is derived from the longitude.</summary>
    public const int TimeZoneFromLongitude = -1111;

    public float Speed = 10f;
    public float NightSpeed = 10f;
    public float UpdateInterval = 0.03f;
    /// <summary>Starts above any interval, so the first frame updates.</summary>
    public float accumulatedTime = 10f;
    public float TimeOfDay = 43200f;
    public int Year = 2000;
    public int Month = 9;
    public int Day = 21;
    public bool AdjustDateWhenDayEnds = true;
    public int TimeZoneOffsetSeconds = -21600;
    public double Latitude = 40.7608;
    public double Longitude = -111.891;
    public float AxisTilt = 23.439f;
    public SunInfo SunData = new();
    public DateTime prevDt;

    /// <summary><see cref="TimeOfDay"/> as of the latest time update.</summary>
    public TimeSpan TimeOfDayTimespan { get; private set; }

    /// <summary>Exactly 1 selects <see cref="NightSpeed"/>. Not saved with the asset.</summary>
    public float NightMultiplier { get; set; }

    /// <summary>The local date and time of day; setting it stores the local date and the time of day.</summary>
    public DateTime DateTime
    {
        get
        {
            // A time outside the day (set by a script) reads as its place within the day.
            var t = TimeSpan.FromSeconds(float.IsFinite(TimeOfDay) ? (TimeOfDay % SecondsPerDay + SecondsPerDay) % SecondsPerDay : 0f);
            return new DateTime(Year, Month, Day, t.Hours, t.Minutes, t.Seconds, t.Milliseconds, DateTimeKind.Local);
        }
        set
        {
            var local = value.ToLocalTime();
            (Year, Month, Day) = (local.Year, local.Month, local.Day);
            TimeOfDay = (float)local.TimeOfDay.TotalSeconds;
        }
    }

    public TimeSpan TimeOfDayTimeSpan
    {
        get => TimeSpan.FromSeconds(TimeOfDay);
        set => TimeOfDay = (float)value.TotalSeconds;
    }

    /// <summary>Adds the frame's time and, once more than the interval has passed, advances the time and turns the registered sun.</summary>
    public void UpdateFromProfile(bool updateTimeOfDay)
    {
        var sun = VolumLightSys.Instance.sunObject;
        if (sun is null)
        {
            Debug.Log("UpdateFromProfile fail");
            return;
        }
        accumulatedTime += Time.deltaTime;
        if (accumulatedTime > UpdateInterval)
        {
            UpdateTimeOfDay(updateTimeOfDay);
            UpdateSuns(sun);
            accumulatedTime = 0f;
        }
    }

    /// <summary>Turns <paramref name="sun"/> along the sunlight of the profile's instant and place.</summary>
    public void UpdateSuns(QZSunObject? sun)
    {
        if (sun is null)
        {
            Debug.Log("UpdateSuns erro");
            return;
        }
        SunData.DateTime = new DateTime(Year, Month, Day, 0, 0, 0, DateTimeKind.Utc).AddSeconds((double)TimeOfDay - TimeZoneOffsetSeconds);
        SunData.Latitude = Latitude;
        SunData.Longitude = Longitude;
        SunData.AxisTilt = AxisTilt;
        QZCalculateSunForward.CalculateSunForward(SunData, sun.RotateYDegrees);
        SetCelestialObjectForward(sun, SunData.UnitVectorDown);
    }

    /// <summary>Points the body along <paramref name="forward"/>; a zero vector leaves it as it is.</summary>
    public void SetCelestialObjectForward(QZCelestialObject obj, Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-10f)
            return;
        obj.transform.forward = forward;
    }

    /// <summary>Places the registered sun on a sphere around the camera sized by its far plane.</summary>
    public void SetSkySphereScalesAndPositions(Camera camera, Vector3 sunOffsetControl)
    {
        var sun = VolumLightSys.Instance.sunObject;
        if (sun is null)
            return;
        var f = camera.farClipPlane * 0.72f;
        var scale = f * 0.5f;
        var distance = f * 0.9f - scale;
        sun.transform.position = camera.transform.position - distance * sun.transform.forward - sunOffsetControl;
        sun.transform.localScale = new Vector3(scale, scale, scale);
    }
}
