namespace Engine;

public partial class ParticleSystem
{
    public partial struct MinMaxCurve
    {
        /// <summary>
        /// The value at <paramref name="time"/> (0..1 of the particle's life or of the system's duration); with two
        /// constants or two curves <paramref name="lerp"/> picks between the lower (0) and the upper (1).
        /// </summary>
        public readonly float Evaluate(float time, float lerp) => mode switch
        {
            ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * lerp,
            ParticleSystemCurveMode.Curve => (curveMax?.Evaluate(time) ?? 0f) * curveMultiplier,
            ParticleSystemCurveMode.TwoCurves =>
                ((curveMin?.Evaluate(time) ?? 0f) + ((curveMax?.Evaluate(time) ?? 0f) - (curveMin?.Evaluate(time) ?? 0f)) * lerp) * curveMultiplier,
            _ => constantMax,
        };

        /// <summary>The value at <paramref name="time"/>, the upper one of two constants or curves.</summary>
        public readonly float Evaluate(float time) => Evaluate(time, 1f);
    }
}
