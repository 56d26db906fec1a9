using System.Numerics;
using Engine;

/// <summary>The solar position and the day's rise and set times, in double precision.</summary>
public static class QZCalculateSunForward
{
    private const double rad = Math.PI / 180.0;
    private const double J1970 = 2440587.5;
    private const double J2000 = 2451545.0;
    private const double DayMilliseconds = 8.64e7;
    // 102.9372°, the perihelion of the earth, in radians.
    private const double Perihelion = 1.796593062783907;
    private const double RiseSetAltitude = -0.013962634015954637;
    private const double TwilightAltitude = -0.17453292519943295;

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Fills <paramref name="info"/> from its instant, place and axial tilt.</summary>
    public static void CalculateSunForward(SunInfo info, float rotateYDegrees)
    {
        var ms = (info.DateTime - Epoch).TotalMilliseconds;
        var d = ms / DayMilliseconds - (J2000 - J1970);
        var m = SolarMeanAnomaly(d);
        var l = EclipticLongitude(m);
        var e = rad * info.AxisTilt;
        var dec = Declination(e, l, 0.0);
        var ra = RightAscension(e, l, 0.0);
        var lw = -rad * info.Longitude;
        var phi = rad * info.Latitude;
        var h = SiderealTime(d, lw) - ra;
        var azimuth = Azimuth(h, phi, dec);
        var altitude = Altitude(h, phi, dec);
        ConvertAzimuthAtltitudeToUnitVector(azimuth, altitude, out var up);
        up = Vector3.Transform(up, Quaternion.AngleAxis(rotateYDegrees, Vector3.UnitY));
        info.UnitVectorUp = up;
        info.UnitVectorDown = -up;
        info.JulianDays = d;
        info.Declination = dec;
        info.RightAscension = ra;
        info.Azimuth = azimuth;
        info.Altitude = altitude;
        info.SolarMeanAnomaly = m;
        info.EclipticLongitude = l;
        info.SiderealTime = h;

        var n = JulianCycle(d, lw);
        var noon = SolarTransit(ApproxTransit(0.0, lw, n), m, l);
        // Where the sun never reaches an altitude that day (polar day or night) its pair of times reads 00:00:00.
        var twilightSet = SetDate(TwilightAltitude, lw, phi, dec, n, m, l);
        var set = SetDate(RiseSetAltitude, lw, phi, dec, n, m, l);
        info.Dawn = JulianToDateTime(noon - (twilightSet - noon)).TimeOfDay;
        info.Dusk = JulianToDateTime(twilightSet).TimeOfDay;
        info.SunRise = JulianToDateTime(noon - (set - noon)).TimeOfDay;
        info.SunSet = JulianToDateTime(set).TimeOfDay;
    }

    private static double SetDate(double h, double lw, double phi, double dec, double n, double m, double l) =>
        SolarTransit(n + (lw + HourAngle(h, phi, dec)) / (2.0 * Math.PI) + 0.0009, m, l);

    public static double SolarMeanAnomaly(double d) => rad * (357.5291 + 0.98560028 * d);

    public static double EclipticLongitude(double m) =>
        m + rad * (1.9148 * Math.Sin(m) + 0.02 * Math.Sin(2.0 * m) + 0.0003 * Math.Sin(3.0 * m)) + Perihelion + Math.PI;

    public static double Declination(double e, double l, double b) => Math.Asin(Math.Sin(b) * Math.Cos(e) + Math.Cos(b) * Math.Sin(e) * Math.Sin(l));

    public static double RightAscension(double e, double l, double b) => Math.Atan2(Math.Sin(l) * Math.Cos(e) - Math.Tan(b) * Math.Sin(e), Math.Cos(l));

    public static double SiderealTime(double d, double lw) => rad * (280.16 + 360.9856235 * d) - lw;

    public static double Azimuth(double h, double phi, double dec) => Math.Atan2(Math.Sin(h), Math.Cos(h) * Math.Sin(phi) - Math.Tan(dec) * Math.Cos(phi));

    public static double Altitude(double h, double phi, double dec) => Math.Asin(Math.Sin(phi) * Math.Sin(dec) + Math.Cos(phi) * Math.Cos(dec) * Math.Cos(h));

    /// <summary>The unit vector of an azimuth and altitude; each sine and cosine is taken to single precision first.</summary>
    public static void ConvertAzimuthAtltitudeToUnitVector(double azimuth, double altitude, out Vector3 vector)
    {
        var cosAltitude = (float)Math.Cos(altitude);
        vector = new Vector3((float)Math.Sin(azimuth) * cosAltitude, (float)Math.Sin(altitude), (float)Math.Cos(azimuth) * cosAltitude);
    }

    /// <summary>The day's cycle number; halves go to the even integer.</summary>
    public static double JulianCycle(double d, double lw) => Math.Round(d - 0.0009 - lw / (2.0 * Math.PI), MidpointRounding.ToEven);

    public static double ApproxTransit(double ht, double lw, double n) => 0.0009 + (ht + lw) / (2.0 * Math.PI) + n;

    public static double SolarTransit(double ds, double m, double l) => J2000 + ds + 0.0053 * Math.Sin(m) - 0.0069 * Math.Sin(2.0 * l);

    public static double HourAngle(double h, double phi, double dec) => Math.Acos((Math.Sin(h) - Math.Sin(phi) * Math.Sin(dec)) / (Math.Cos(phi) * Math.Cos(dec)));

    public static double JulianDateForSunAltitude(double h, double lw, double phi, double dec, double n, double m, double l) =>
        SolarTransit(ApproxTransit(HourAngle(h, phi, dec), lw, n), m, l);

    /// <summary>
    /// The UTC instant of a Julian date, to the nearest millisecond (halves away from zero); the epoch itself for a date
    /// that is not a number or lies outside the calendar.
    /// </summary>
    public static DateTime JulianToDateTime(double julian)
    {
        var ms = Math.Round((julian - J1970) * DayMilliseconds, MidpointRounding.AwayFromZero);
        var maxMs = (DateTime.MaxValue - Epoch).TotalMilliseconds;
        var minMs = (DateTime.MinValue - Epoch).TotalMilliseconds;
        if (!double.IsFinite(ms) || ms > maxMs || ms < minMs)
            return Epoch;
        return Epoch.AddTicks((long)ms * TimeSpan.TicksPerMillisecond);
    }
}
