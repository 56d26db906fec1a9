/*
 * Computes an independent sun position that SunPositionTests compares with the client's. The time
 * becomes Julian centuries, from which come the sun's apparent longitude, its declination and the
 * equation of time; these and the place give the hour angle, then zenith and azimuth. Angles stay
 * in degrees and are converted at each trigonometric call.
 */
namespace Client.Tests.Sky;

/// <summary>
/// The sun's geometric elevation and azimuth (degrees, azimuth clockwise from north) by the equations of the NOAA
/// solar calculator: a different model from the client's (Julian centuries, equation of time, apparent longitude).
/// </summary>
internal static class SolarReference
{
    private static double Rad(double deg) => deg * Math.PI / 180.0;

    private static double Deg(double rad) => rad * 180.0 / Math.PI;

    public static (double Elevation, double Azimuth) Position(DateTime utc, double latitude, double longitude)
    {
        // Subtracting dates ignores their Kind, so the caller must pass UTC. Noon on 1 January
        // 2000 gives century 0.
        var jd = (utc - new DateTime(2000, 1, 1, 12, 0, 0, DateTimeKind.Utc)).TotalDays + 2451545.0;
        var jc = (jd - 2451545.0) / 36525.0;
        var l0 = (280.46646 + jc * (36000.76983 + jc * 0.0003032)) % 360.0;
        var m = 357.52911 + jc * (35999.05029 - 0.0001537 * jc);
        var e = 0.016708634 - jc * (0.000042037 + 0.0000001267 * jc);
        var c = Math.Sin(Rad(m)) * (1.914602 - jc * (0.004817 + 0.000014 * jc)) + Math.Sin(Rad(2 * m)) * (0.019993 - 0.000101 * jc)
            + Math.Sin(Rad(3 * m)) * 0.000289;
        var apparent = l0 + c - 0.00569 - 0.00478 * Math.Sin(Rad(125.04 - 1934.136 * jc));
        var meanObliquity = 23.0 + (26.0 + (21.448 - jc * (46.815 + jc * (0.00059 - jc * 0.001813))) / 60.0) / 60.0;
        var obliquity = meanObliquity + 0.00256 * Math.Cos(Rad(125.04 - 1934.136 * jc));
        var declination = Deg(Math.Asin(Math.Sin(Rad(obliquity)) * Math.Sin(Rad(apparent))));
        var y = Math.Pow(Math.Tan(Rad(obliquity / 2.0)), 2);
        // Minutes: the sun turns one degree in four minutes.
        var equationOfTime = 4.0 * Deg(y * Math.Sin(2 * Rad(l0)) - 2 * e * Math.Sin(Rad(m)) + 4 * e * y * Math.Sin(Rad(m)) * Math.Cos(2 * Rad(l0))
            - 0.5 * y * y * Math.Sin(4 * Rad(l0)) - 1.25 * e * e * Math.Sin(2 * Rad(m)));
        // The double remainder keeps the result within 0 to 1440 for western longitudes too. Solar
        // noon, 720, becomes hour angle 0 and the morning is negative.
        var trueSolarTime = ((utc.TimeOfDay.TotalMinutes + equationOfTime + 4.0 * longitude) % 1440.0 + 1440.0) % 1440.0;
        var hourAngle = trueSolarTime / 4.0 < 0 ? trueSolarTime / 4.0 + 180.0 : trueSolarTime / 4.0 - 180.0;
        var zenith = Deg(Math.Acos(Math.Sin(Rad(latitude)) * Math.Sin(Rad(declination))
            + Math.Cos(Rad(latitude)) * Math.Cos(Rad(declination)) * Math.Cos(Rad(hourAngle))));
        // Undefined at the poles and with the sun overhead, where the divisor is zero.
        var a = Deg(Math.Acos((Math.Sin(Rad(latitude)) * Math.Cos(Rad(zenith)) - Math.Sin(Rad(declination)))
            / (Math.Cos(Rad(latitude)) * Math.Sin(Rad(zenith)))));
        // For a = 60 the afternoon gives 240 and the morning 480 − 360 = 120.
        var azimuth = hourAngle > 0 ? (a + 180.0) % 360.0 : (540.0 - a) % 360.0;
        return (90.0 - zenith, azimuth);
    }
}
