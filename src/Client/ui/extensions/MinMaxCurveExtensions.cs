using Engine;
using Vorlune;

/// <summary>Extremes of a particle min-max curve by its mode; curve multipliers are not applied.</summary>
public static class MinMaxCurveExtensions
{
    /// <summary>The constant, the largest curve key, or the larger of two; -1 for any other mode.</summary>
    public static float GetMaxValue(this ParticleSystem.MinMaxCurve curve) => curve.mode switch
    {
        ParticleSystemCurveMode.Constant => curve.constant,
        ParticleSystemCurveMode.Curve => Max(curve.curveMax),
        ParticleSystemCurveMode.TwoCurves => Math.Max(Max(curve.curveMin), Max(curve.curveMax)),
        ParticleSystemCurveMode.TwoConstants => Math.Max(curve.constantMin, curve.constantMax),
        _ => -1f,
    };

    /// <summary>The constant, the smallest curve key, or the smaller of two; -1 for any other mode.</summary>
    public static float GetMinValue(this ParticleSystem.MinMaxCurve curve) => curve.mode switch
    {
        ParticleSystemCurveMode.Constant => curve.constant,
        ParticleSystemCurveMode.Curve => Min(curve.curveMax),
        ParticleSystemCurveMode.TwoCurves => Math.Min(Min(curve.curveMin), Min(curve.curveMax)),
        ParticleSystemCurveMode.TwoConstants => Math.Min(curve.constantMin, curve.constantMax),
        _ => -1f,
    };

    // A missing curve has no keys: the extremes of an empty curve.
    private static float Max(AnimationCurve? curve) => curve is null ? float.MinValue : curve.GetMaxValue();

    private static float Min(AnimationCurve? curve) => curve is null ? float.MaxValue : curve.GetMinValue();
}
