using System.Globalization;

namespace Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes arriving (<see cref="inTangent"/>)
/// and leaving (<see cref="outTangent"/>) in value per second. An infinite tangent makes the segment a step.
/// Weights (0..1, default 1/3) only matter when <see cref="weightedMode"/> enables them.
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public const float DefaultWeight = 1f / 3f;

    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
    public float inWeight;
    public float outWeight;
    public WeightedMode weightedMode;

    /// <summary>Editor tangent mode of the key, kept as data only: evaluation uses the tangents themselves.</summary>
    public int tangentMode;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
        : this(time, value, inTangent, outTangent, DefaultWeight, DefaultWeight)
    {
        weightedMode = WeightedMode.None;
    }

    /// <summary>Key with both tangents weighted.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        this.inWeight = inWeight;
        this.outWeight = outWeight;
        weightedMode = WeightedMode.Both;
    }

    public readonly bool Equals(Keyframe other) =>
        time == other.time && value == other.value && inTangent == other.inTangent && outTangent == other.outTangent &&
        inWeight == other.inWeight && outWeight == other.outWeight && weightedMode == other.weightedMode;

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent, inWeight, outWeight, weightedMode);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Keyframe(time:{time}, value:{value}, in:{inTangent}, out:{outTangent})");
}
