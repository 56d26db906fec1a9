/*
 * Checks the client's solar position, the rise, set and twilight times, and the small conversions
 * underneath. Compute fills a SunInfo and passes it to CalculateSunForward, which writes its
 * results into the same object. Expected values are fixed numbers, SolarReference for the
 * position, or rough hours at high latitudes. The calculation needs no engine host, so the class
 * is not in the engine collection.
 */
using System.Numerics;

namespace Client.Tests.Sky;

/// <summary>The solar position and the day's rise and set times.</summary>
public sealed class SunPositionTests
{
    private static SunInfo Compute(DateTime utc, double latitude, double longitude, double tilt = 23.439, float rotateY = 0f)
    {
        var info = new SunInfo { DateTime = utc, Latitude = latitude, Longitude = longitude, AxisTilt = tilt };
        QZCalculateSunForward.CalculateSunForward(info, rotateY);
        return info;
    }

    /// <summary>
    /// Allows one second either way. The difference does not wrap at midnight, so 23:59:59 and
    /// 00:00:00 count as a day apart.
    /// </summary>
    private static void AssertTime(string expected, TimeSpan actual) =>
        Assert.InRange(Math.Abs((actual - TimeSpan.Parse(expected)).TotalSeconds), 0.0, 1.0);

    [Fact]
    public void The_profile_defaults_give_the_sun_over_salt_lake_at_the_equinox()
    {
        var info = Compute(new DateTime(2000, 9, 21, 18, 0, 0, DateTimeKind.Utc), 40.7608, -111.891);
        // Days are counted from noon on 1 January 2000: 264 whole days and six hours.
        Assert.Equal(264.25, info.JulianDays, 1e-9);
        Assert.Equal(0.79550, info.Altitude, 1e-4);
        Assert.Equal(-0.5214, info.Azimuth, 1e-4);
        // The vector is (cos alt · sin az, sin alt, cos alt · cos az). With altitude 0.7955 and
        // azimuth −0.5214 this gives −0.3487, 0.7142 and 0.6069.
        Assert.Equal(-0.3487f, info.UnitVectorUp.X, 1e-4f);
        Assert.Equal(0.7142f, info.UnitVectorUp.Y, 1e-4f);
        Assert.Equal(0.6069f, info.UnitVectorUp.Z, 1e-4f);
        Assert.Equal(-info.UnitVectorUp, info.UnitVectorDown);
        AssertTime("12:27:22", info.Dawn);
        AssertTime("13:16:12", info.SunRise);
        // Times of day are in UTC, so a sunset at this western longitude falls after midnight and
        // reads earlier than the sunrise.
        AssertTime("01:27:16", info.SunSet);
        AssertTime("02:16:05", info.Dusk);
    }

    public static TheoryData<DateTime, double, double> Places => new()
    {
        // The equinox on the equator, mid-morning.
        { new DateTime(2021, 3, 20, 9, 0, 0, DateTimeKind.Utc), 0.0, 0.0 },
        // The June solstice at 60° N, noon and early evening.
        { new DateTime(2021, 6, 21, 11, 0, 0, DateTimeKind.Utc), 60.0, 10.75 },
        { new DateTime(2021, 6, 21, 17, 30, 0, DateTimeKind.Utc), 60.0, 10.75 },
        // A southern summer morning.
        { new DateTime(2021, 12, 15, 23, 0, 0, DateTimeKind.Utc), -33.87, 151.21 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_position_agrees_with_the_solar_calculator_within_half_a_degree(DateTime utc, double latitude, double longitude)
    {
        var info = Compute(utc, latitude, longitude);
        var (elevation, azimuth) = SolarReference.Position(utc, latitude, longitude);
        // Guards the test data: near the zenith a small error in position becomes a large one in
        // azimuth.
        Assert.InRange(elevation, 10.0, 80.0);
        Assert.Equal(elevation, info.Altitude * 180.0 / Math.PI, 0.5);
        // The client's azimuth counts from south towards west; the calculator's from north towards east.
        var fromNorth = ((info.Azimuth * 180.0 / Math.PI + 180.0) % 360.0 + 360.0) % 360.0;
        // Measures the shorter way round the circle: 359.9 against 0.1 differs by 359.8, which
        // counts as 0.2.
        var difference = Math.Abs(fromNorth - azimuth);
        Assert.InRange(Math.Min(difference, 360.0 - difference), 0.0, 0.5);
    }

    [Fact]
    public void Where_the_sun_never_sets_or_never_gets_dark_the_pair_reads_midnight_and_the_other_pair_goes_on()
    {
        // At 80° N the sun's lowest point that day is about 80 + 23.4 − 90 = 13.4° above the
        // horizon, so neither pair has a crossing and all four read zero.
        var polar = Compute(new DateTime(2021, 6, 21, 12, 0, 0, DateTimeKind.Utc), 80.0, 0.0);
        Assert.Equal((TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero), (polar.Dawn, polar.SunRise, polar.SunSet, polar.Dusk));
        Assert.True(polar.Altitude > 0);

        // At 60° N the sun dips about 6.6° below the horizon: it sets, but not deep enough for the
        // dawn and dusk pair. Longitude 0 keeps UTC close to solar time.
        var white = Compute(new DateTime(2021, 6, 21, 12, 0, 0, DateTimeKind.Utc), 60.0, 0.0);
        Assert.Equal((TimeSpan.Zero, TimeSpan.Zero), (white.Dawn, white.Dusk));
        // At 60° N the midsummer sun rises about 02:30 and sets about 21:30 local solar time.
        Assert.InRange(white.SunRise.TotalHours, 2.2, 2.8);
        Assert.InRange(white.SunSet.TotalHours, 21.2, 21.8);
    }

    [Fact]
    public void A_stored_pair_is_rewritten_by_the_next_computation()
    {
        // The first run leaves a real sunrise in the object. The second has none to find and must
        // write zero over it, so an object can be reused.
        var info = Compute(new DateTime(2000, 9, 21, 18, 0, 0, DateTimeKind.Utc), 40.7608, -111.891);
        info.DateTime = new DateTime(2021, 6, 21, 12, 0, 0, DateTimeKind.Utc);
        info.Latitude = 80.0;
        QZCalculateSunForward.CalculateSunForward(info, 0f);
        Assert.Equal(TimeSpan.Zero, info.SunRise);
    }

    [Fact]
    public void The_extra_turn_rotates_the_sun_about_the_vertical()
    {
        var utc = new DateTime(2000, 9, 21, 18, 0, 0, DateTimeKind.Utc);
        var plain = Compute(utc, 40.7608, -111.891).UnitVectorUp;
        var turned = Compute(utc, 40.7608, -111.891, rotateY: 90f).UnitVectorUp;
        // A turn about the vertical leaves the height alone. The vector (−0.3487, 0.7142, 0.6069)
        // becomes (0.6069, 0.7142, 0.3487).
        Assert.Equal(plain.Y, turned.Y, 1e-6f);
        // Turning +z towards +x about y.
        Assert.Equal(plain.Z, turned.X, 1e-5f);
        Assert.Equal(-plain.X, turned.Z, 1e-5f);
    }

    /// <summary>
    /// The added 0.0009 cancels the offset that JulianCycle takes off, leaving the bare value to
    /// round. 2.5 goes to 2 and 3.5 to 4; rounding halves upwards would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2.0)]
    [InlineData(3.5, 4.0)]
    [InlineData(3.4, 3.0)]
    public void The_cycle_rounds_halves_to_even(double value, double cycle) =>
        Assert.Equal(cycle, QZCalculateSunForward.JulianCycle(value + 0.0009, 0.0));

    /// <summary>
    /// 1.6 ms rounds to 2 and 1.4 ms to 1. A double near 2451545 resolves about 0.04 ms, fine
    /// enough to tell the two apart. NaN and infinity give the 1970 epoch instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(2440587.5, "1970-01-01T00:00:00.000")]
    [InlineData(2451545.0, "2000-01-01T12:00:00.000")]
    [InlineData(2451545.0 + 0.0016 / 86400.0, "2000-01-01T12:00:00.002")]
    [InlineData(2451545.0 + 0.0014 / 86400.0, "2000-01-01T12:00:00.001")]
    [InlineData(double.NaN, "1970-01-01T00:00:00.000")]
    [InlineData(double.PositiveInfinity, "1970-01-01T00:00:00.000")]
    public void Julian_dates_convert_to_the_millisecond(double julian, string expected) =>
        Assert.Equal(expected, QZCalculateSunForward.JulianToDateTime(julian).ToString("yyyy-MM-ddTHH:mm:ss.fff"));

    [Fact]
    public void The_unit_vector_takes_single_precision_sines()
    {
        QZCalculateSunForward.ConvertAzimuthAtltitudeToUnitVector(Math.PI / 2, 0.0, out var v);
        // Equality is exact, so the cosine must be taken in double and then narrowed. That leaves
        // about 6e-17, while narrowing the angle first would give about −4e-8.
        Assert.Equal(new Vector3(1f, 0f, (float)Math.Cos(Math.PI / 2)), v);
    }
}
