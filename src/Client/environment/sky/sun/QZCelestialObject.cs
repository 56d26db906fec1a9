using System.Numerics;
using Engine;

/// <summary>A body of the sky (the sun): the multipliers the light and fog features read, and colour lookups by its height. Main thread.</summary>
public class QZCelestialObject : MonoBehaviour
{
    public float ShaftMultiplier = 1f;
    public Vector3 HorizonMultiplier;
    public bool IsSun;
    public float LightPower = 8f;
    public float LightMultiplier = 1f;

    public Light? Light { get; set; }

    /// <summary>Written by the light collection for the registered sun.</summary>
    public Vector3 ViewportPosition { get; set; }

    /// <summary>1 with the light shining straight down (body at the zenith), 0.5 at the horizon, 0 at the nadir.</summary>
    public float GetGradientLookup() => (1f - transform.forward.Y) * 0.5f;

    public Color GetGradientColor(Gradient? gradient) => EvaluateGradient(gradient, GetGradientLookup());

    /// <summary>The gradient's colour with its red, green and blue multiplied by its alpha; white without a gradient.</summary>
    public static Color EvaluateGradient(Gradient? gradient, float lookup)
    {
        if (gradient is null)
            return Color.white;
        var c = gradient.Evaluate(lookup);
        return new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
    }
}
