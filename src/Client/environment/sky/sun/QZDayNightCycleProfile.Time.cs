using Engine;

public sealed partial class QZDayNightCycleProfile
{
    /// <summary>The time zone's whole hours from the longitude, for the value <see cref="TimeZoneFromLongitude"/>.</summary>
    public void UpdateTimeZone()
    {
        if (TimeZoneOffsetSeconds != TimeZoneFromLongitude)
            return;
        var hours = Longitude * 24.0 / 360.0;
        TimeZoneOffsetSeconds = double.IsFinite(hours) ? (int)Math.Truncate(hours) * 3600 : 0;
    }

    /// <summary>
    /// Advances the time of day by the speed times the accumulated frame time, while playing, and wraps it into the day
    /// at most once, moving the date with it when <see cref="AdjustDateWhenDayEnds"/>.
    /// </summary>
    public void UpdateTimeOfDay(bool updateTimeOfDay)
    {
        UpdateTimeZone();
        prevDt = DateTime;
        if (!updateTimeOfDay || !Application.isPlaying)
            return;
        var speed = NightMultiplier == 1f ? NightSpeed : Speed;
        if (speed != 0f)
            TimeOfDay += speed * accumulatedTime;
        if (TimeOfDay < 0f)
        {
            TimeOfDay += SecondsPerDay;
            if (AdjustDateWhenDayEnds)
                MoveDate(-1);
        }
        else if (TimeOfDay >= SecondsPerDay)
        {
            TimeOfDay -= SecondsPerDay;
            if (AdjustDateWhenDayEnds)
                MoveDate(1);
        }
        TimeOfDayTimespan = TimeSpan.FromSeconds(TimeOfDay);
    }

    private void MoveDate(int days)
    {
        var date = new DateTime(Year, Month, Day).AddDays(days).AddSeconds(TimeOfDay);
        (Year, Month, Day) = (date.Year, date.Month, date.Day);
    }
}
