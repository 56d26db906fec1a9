namespace Engine;

public partial class ParticleSystem
{
    /// <summary>
    /// A particle colour given as one colour, a gradient, a random pick between two colours or two gradients, or a
    /// random point of a gradient. A plain value: copies share gradients.
    /// </summary>
    public struct MinMaxGradient
    {
        public ParticleSystemGradientMode mode;

        /// <summary>The colour of <see cref="ParticleSystemGradientMode.Color"/>, the upper one of two colours.</summary>
        public Color colorMax;

        /// <summary>The lower colour of <see cref="ParticleSystemGradientMode.TwoColors"/>.</summary>
        public Color colorMin;

        /// <summary>The gradient of the gradient modes, the upper one of two gradients.</summary>
        public Gradient? gradientMax;

        /// <summary>The lower gradient of <see cref="ParticleSystemGradientMode.TwoGradients"/>.</summary>
        public Gradient? gradientMin;

        /// <summary>White (what a file's record starts from).</summary>
        public MinMaxGradient()
            : this(Color.white)
        {
        }

        public MinMaxGradient(Color color)
        {
            mode = ParticleSystemGradientMode.Color;
            colorMax = color;
            colorMin = color;
            gradientMax = null;
            gradientMin = null;
        }

        public MinMaxGradient(Color min, Color max)
        {
            mode = ParticleSystemGradientMode.TwoColors;
            colorMin = min;
            colorMax = max;
            gradientMax = null;
            gradientMin = null;
        }

        public MinMaxGradient(Gradient gradient)
        {
            mode = ParticleSystemGradientMode.Gradient;
            colorMax = Color.white;
            colorMin = Color.white;
            gradientMax = gradient;
            gradientMin = null;
        }

        public MinMaxGradient(Gradient min, Gradient max)
        {
            mode = ParticleSystemGradientMode.TwoGradients;
            colorMax = Color.white;
            colorMin = Color.white;
            gradientMax = max;
            gradientMin = min;
        }

        public Color color
        {
            readonly get => colorMax;
            set => colorMax = value;
        }

        public Gradient? gradient
        {
            readonly get => gradientMax;
            set => gradientMax = value;
        }

        /// <summary>
        /// The colour at <paramref name="time"/> (0..1); <paramref name="lerp"/> picks between the two colours or
        /// gradients, and is the point of the gradient in <see cref="ParticleSystemGradientMode.RandomColor"/>.
        /// </summary>
        public readonly Color Evaluate(float time, float lerp) => mode switch
        {
            ParticleSystemGradientMode.Gradient => gradientMax?.Evaluate(time) ?? Color.white,
            ParticleSystemGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, lerp),
            ParticleSystemGradientMode.TwoGradients => Color.Lerp(gradientMin?.Evaluate(time) ?? Color.white, gradientMax?.Evaluate(time) ?? Color.white, lerp),
            ParticleSystemGradientMode.RandomColor => gradientMax?.Evaluate(lerp) ?? Color.white,
            _ => colorMax,
        };

        public readonly Color Evaluate(float time) => Evaluate(time, 1f);

        public static implicit operator MinMaxGradient(Color color) => new(color);
    }
}
