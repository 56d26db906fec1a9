namespace Engine;

public partial class ParticleSystem
{
    /// <summary>
    /// A particle setting given as a constant, a curve, a random pick between two constants, or a random pick between
    /// two curves; curves are scaled by <see cref="curveMultiplier"/> when evaluated. A plain value: copies share curves.
    /// </summary>
    public partial struct MinMaxCurve
    {
        /// <summary>Which of the constants and curves give the value.</summary>
        public ParticleSystemCurveMode mode;

        /// <summary>The constant of <see cref="ParticleSystemCurveMode.Constant"/>, the upper one of two constants.</summary>
        public float constantMax;

        /// <summary>The lower constant of <see cref="ParticleSystemCurveMode.TwoConstants"/>.</summary>
        public float constantMin;

        /// <summary>The curve of <see cref="ParticleSystemCurveMode.Curve"/>, the upper one of two curves.</summary>
        public AnimationCurve? curveMax;

        /// <summary>The lower curve of <see cref="ParticleSystemCurveMode.TwoCurves"/>.</summary>
        public AnimationCurve? curveMin;

        /// <summary>Scale of the curves' values.</summary>
        public float curveMultiplier;

        /// <summary>The constant 0 (what a file's record starts from: curves unscaled).</summary>
        public MinMaxCurve()
            : this(0f)
        {
        }

        /// <summary>A constant.</summary>
        public MinMaxCurve(float constant)
        {
            mode = ParticleSystemCurveMode.Constant;
            constantMax = constant;
            constantMin = 0f;
            curveMax = null;
            curveMin = null;
            curveMultiplier = 1f;
        }

        /// <summary>A random pick between two constants.</summary>
        public MinMaxCurve(float min, float max)
        {
            mode = ParticleSystemCurveMode.TwoConstants;
            constantMin = min;
            constantMax = max;
            curveMax = null;
            curveMin = null;
            curveMultiplier = 1f;
        }

        /// <summary>A curve scaled by <paramref name="multiplier"/>.</summary>
        public MinMaxCurve(float multiplier, AnimationCurve curve)
        {
            mode = ParticleSystemCurveMode.Curve;
            constantMax = 0f;
            constantMin = 0f;
            curveMax = curve;
            curveMin = null;
            curveMultiplier = multiplier;
        }

        /// <summary>A random pick between two curves, both scaled by <paramref name="multiplier"/>.</summary>
        public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
        {
            mode = ParticleSystemCurveMode.TwoCurves;
            constantMax = 0f;
            constantMin = 0f;
            curveMax = max;
            curveMin = min;
            curveMultiplier = multiplier;
        }

        /// <summary>The constant (the upper one with two constants).</summary>
        public float constant
        {
            readonly get => constantMax;
            set => constantMax = value;
        }

        /// <summary>The curve (the upper one with two curves).</summary>
        public AnimationCurve? curve
        {
            readonly get => curveMax;
            set => curveMax = value;
        }

        /// <summary>A constant.</summary>
        public static implicit operator MinMaxCurve(float constant) => new(constant);
    }
}
