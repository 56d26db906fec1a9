namespace Engine;

/// <summary>
/// Colour ramp over 0..1 from separate colour and alpha keys, each kept sorted by time. Before the first key and after
/// the last the end keys' values hold. A new gradient is opaque white throughout.
/// Not thread-safe: one thread at a time (evaluation alone may run on several threads).
/// </summary>
public sealed class Gradient : IEquatable<Gradient>
{
    private GradientColorKey[] colors = [new(Color.white, 0f), new(Color.white, 1f)];
    private GradientAlphaKey[] alphas = [new(1f, 0f), new(1f, 1f)];

    public GradientMode mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys; setting replaces them (sorted by time; an empty array means white).</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])colors.Clone();
        set => colors = value is { Length: > 0 } ? [.. value.OrderBy(k => k.time)] : [new(Color.white, 0f)];
    }

    /// <summary>A copy of the alpha keys; setting replaces them (sorted by time; an empty array means opaque).</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])alphas.Clone();
        set => alphas = value is { Length: > 0 } ? [.. value.OrderBy(k => k.time)] : [new(1f, 0f)];
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    /// <summary>Colour at <paramref name="time"/> (0..1).</summary>
    public Color Evaluate(float time)
    {
        var colorKeys = colors;
        var alphaKeys = alphas;
        var c = EvaluateColor(colorKeys, time);
        c.a = EvaluateAlpha(alphaKeys, time);
        return c;
    }

    private Color EvaluateColor(GradientColorKey[] keys, float time)
    {
        if (time <= keys[0].time)
            return keys[0].color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time)
                continue;
            if (mode == GradientMode.Fixed)
                return keys[i].color;
            var t = (time - keys[i - 1].time) / (keys[i].time - keys[i - 1].time);
            return Color.LerpUnclamped(keys[i - 1].color, keys[i].color, t);
        }
        return keys[^1].color;
    }

    private float EvaluateAlpha(GradientAlphaKey[] keys, float time)
    {
        if (time <= keys[0].time)
            return keys[0].alpha;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time)
                continue;
            if (mode == GradientMode.Fixed)
                return keys[i].alpha;
            var t = (time - keys[i - 1].time) / (keys[i].time - keys[i - 1].time);
            return keys[i - 1].alpha + (keys[i].alpha - keys[i - 1].alpha) * t;
        }
        return keys[^1].alpha;
    }

    public bool Equals(Gradient? other) =>
        other is not null && mode == other.mode && colors.AsSpan().SequenceEqual(other.colors) && alphas.AsSpan().SequenceEqual(other.alphas);

    public override bool Equals(object? obj) => obj is Gradient g && Equals(g);

    public override int GetHashCode() => HashCode.Combine(mode, colors.Length, alphas.Length);
}
