using System.Numerics;

/// <summary>Where the sun stands for an instant and a place, and that day's rise and set times; rewritten in place by each computation.</summary>
public sealed class SunInfo
{
    /// <summary>The instant computed for (UTC).</summary>
    public DateTime DateTime;
    /// <summary>Degrees north.</summary>
    public double Latitude;
    /// <summary>Degrees east.</summary>
    public double Longitude;
    /// <summary>Obliquity of the ecliptic, degrees.</summary>
    public double AxisTilt;
    /// <summary>From the observer towards the sun, after the extra turn about the vertical.</summary>
    public Vector3 UnitVectorUp;
    /// <summary>The way sunlight travels.</summary>
    public Vector3 UnitVectorDown;
    /// <summary>UTC time of day of the sun rising through −10°.</summary>
    public TimeSpan Dawn;
    /// <summary>UTC time of day of the sun rising through −0.8°.</summary>
    public TimeSpan SunRise;
    /// <summary>UTC time of day of the sun setting through −0.8°.</summary>
    public TimeSpan SunSet;
    /// <summary>UTC time of day of the sun setting through −10°.</summary>
    public TimeSpan Dusk;
    /// <summary>Days since J2000.0.</summary>
    public double JulianDays;
    public double Declination;
    public double RightAscension;
    public double Azimuth;
    public double Altitude;
    public double SolarMeanAnomaly;
    public double EclipticLongitude;
    /// <summary>The local hour angle.</summary>
    public double SiderealTime;
}
