namespace Engine;

/// <summary>What a curve or clip does outside its key range.</summary>
public enum WrapMode
{
    /// <summary>The curve's own default: hold the end values.</summary>
    Default = 0,

    /// <summary>Play once; outside the range hold the end value (the same as <see cref="Clamp"/>).</summary>
    Once = 1,

    /// <summary>Hold the end value.</summary>
    Clamp = 1,

    /// <summary>Repeat from the start.</summary>
    Loop = 2,

    /// <summary>Run forwards, then backwards, and so on.</summary>
    PingPong = 4,

    /// <summary>Hold the end value for ever.</summary>
    ClampForever = 8,
}
