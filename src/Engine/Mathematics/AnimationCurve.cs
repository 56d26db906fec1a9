using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A float curve over time made of <see cref="Keyframe"/>s kept sorted by time. Between two keys the curve is a cubic
/// Hermite spline using the keys' tangents (a cubic Bézier when weights are enabled); an infinite tangent holds the
/// left value until the next key. Outside the key range <see cref="preWrapMode"/> and <see cref="postWrapMode"/> decide.
/// Not thread-safe: one thread at a time (evaluation alone may run on several threads).
/// </summary>
public sealed class AnimationCurve : IEquatable<AnimationCurve>
{
    private Keyframe[] keyframes;

    public AnimationCurve()
    {
        keyframes = [];
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        keyframes = Sorted(keys);
    }

    /// <summary>A copy of the keys, sorted by time; setting replaces them (sorted, later duplicates of a time dropped).</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])keyframes.Clone();
        set => keyframes = Sorted(value ?? []);
    }

    [JsonIgnore]
    public int length => keyframes.Length;

    public Keyframe this[int index] => keyframes[index];

    /// <summary>Behaviour before the first key.</summary>
    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>Behaviour after the last key.</summary>
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>Straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>S-shaped curve with flat tangents at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));
    }

    /// <summary>Flat curve of <paramref name="value"/> between the two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        EaseInOut(timeStart, value, timeEnd, value);

    /// <summary>
    /// Adds a key with smooth tangents (the slope between its neighbours, flat at the ends).
    /// Returns its index, or -1 when a key at that time already exists.
    /// </summary>
    public int AddKey(float time, float value)
    {
        var index = InsertionIndex(time);
        if (index < 0)
            return -1;
        var tangent = 0f;
        if (index > 0 && index < keyframes.Length)
        {
            var previous = keyframes[index - 1];
            var next = keyframes[index];
            tangent = (next.value - previous.value) / (next.time - previous.time);
        }
        return Insert(index, new Keyframe(time, value, tangent, tangent));
    }

    /// <summary>Adds a key. Returns its index, or -1 when a key at that time already exists.</summary>
    public int AddKey(Keyframe key)
    {
        var index = InsertionIndex(key.time);
        return index < 0 ? -1 : Insert(index, key);
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/>. If another key already sits at the new time, the old time is kept.
    /// Returns the key's new index.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)keyframes.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "No key at this index");
        var oldTime = keyframes[index].time;
        RemoveKey(index);
        if (InsertionIndex(key.time) < 0)
            key.time = oldTime;
        return Insert(InsertionIndex(key.time), key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)keyframes.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "No key at this index");
        var copy = new Keyframe[keyframes.Length - 1];
        Array.Copy(keyframes, 0, copy, 0, index);
        Array.Copy(keyframes, index + 1, copy, index, keyframes.Length - index - 1);
        keyframes = copy;
    }

    public void ClearKeys() => keyframes = [];

    /// <summary>Value of the curve at <paramref name="time"/>; 0 without keys, the only value with one key.</summary>
    public float Evaluate(float time)
    {
        var keys = keyframes;
        if (keys.Length == 0)
            return 0f;
        if (keys.Length == 1)
            return keys[0].value;
        var first = keys[0];
        var last = keys[^1];
        var span = last.time - first.time;
        if (time < first.time)
        {
            if (!IsRepeating(preWrapMode))
                return first.value;
            time = Wrap(time, first.time, span, preWrapMode);
        }
        else if (time > last.time)
        {
            if (!IsRepeating(postWrapMode))
                return last.value;
            time = Wrap(time, first.time, span, postWrapMode);
        }
        var right = FindSegment(keys, time);
        return EvaluateSegment(keys[right - 1], keys[right], time);
    }

    private static bool IsRepeating(WrapMode mode) => mode is WrapMode.Loop or WrapMode.PingPong;

    private static float Wrap(float time, float start, float span, WrapMode mode) =>
        mode == WrapMode.Loop ? start + Mathf.Repeat(time - start, span) : start + Mathf.PingPong(time - start, span);

    // Index of the first key after time (at least 1), so the segment is [index - 1, index].
    private static int FindSegment(Keyframe[] keys, float time)
    {
        int lo = 1, hi = keys.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time < time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private static float EvaluateSegment(Keyframe a, Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (dt <= 0f)
            return a.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return time >= b.time ? b.value : a.value;
        var weighted = (a.weightedMode & WeightedMode.Out) != 0 || (b.weightedMode & WeightedMode.In) != 0;
        return weighted ? EvaluateWeighted(a, b, time, dt) : EvaluateHermite(a, b, (time - a.time) / dt, dt);
    }

    private static float EvaluateHermite(Keyframe a, Keyframe b, float s, float dt)
    {
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * a.outTangent * dt + h01 * b.value + h11 * b.inTangent * dt;
    }

    // Cubic Bézier in (time, value): the inner control points sit weight * dt along each tangent.
    private static float EvaluateWeighted(Keyframe a, Keyframe b, float time, float dt)
    {
        var wa = (a.weightedMode & WeightedMode.Out) != 0 ? Math.Clamp(a.outWeight, 0f, 1f) : Keyframe.DefaultWeight;
        var wb = (b.weightedMode & WeightedMode.In) != 0 ? Math.Clamp(b.inWeight, 0f, 1f) : Keyframe.DefaultWeight;
        // Normalised times of the control points; keeping them in 0..1 keeps x(u) monotonic.
        var x1 = wa;
        var x2 = 1f - wb;
        var y0 = a.value;
        var y1 = a.value + a.outTangent * wa * dt;
        var y2 = b.value - b.inTangent * wb * dt;
        var y3 = b.value;
        var x = (time - a.time) / dt;
        var u = SolveBezierX(x, x1, x2);
        var v = 1f - u;
        return v * v * v * y0 + 3f * v * v * u * y1 + 3f * v * u * u * y2 + u * u * u * y3;
    }

    private static float SolveBezierX(float x, float x1, float x2)
    {
        float lo = 0f, hi = 1f, u = x;
        for (var i = 0; i < 24; i++)
        {
            var v = 1f - u;
            var bx = 3f * v * v * u * x1 + 3f * v * u * u * x2 + u * u * u;
            if (MathF.Abs(bx - x) < 1e-6f)
                break;
            if (bx < x)
                lo = u;
            else
                hi = u;
            var derivative = 3f * v * v * x1 + 6f * v * u * (x2 - x1) + 3f * u * u * (1f - x2);
            var next = derivative > 1e-6f ? u - (bx - x) / derivative : (lo + hi) * 0.5f;
            u = next > lo && next < hi ? next : (lo + hi) * 0.5f;
        }
        return u;
    }

    // Index where a key at time belongs, or -1 when one is there already.
    private int InsertionIndex(float time)
    {
        var keys = keyframes;
        var index = 0;
        while (index < keys.Length && keys[index].time < time)
            index++;
        if (index < keys.Length && keys[index].time == time)
            return -1;
        return index;
    }

    private int Insert(int index, Keyframe key)
    {
        var copy = new Keyframe[keyframes.Length + 1];
        Array.Copy(keyframes, 0, copy, 0, index);
        copy[index] = key;
        Array.Copy(keyframes, index, copy, index + 1, keyframes.Length - index);
        keyframes = copy;
        return index;
    }

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        var sorted = new List<Keyframe>(keys.Length);
        foreach (var key in keys.OrderBy(k => k.time))
        {
            if (sorted.Count > 0 && sorted[^1].time == key.time)
                continue;
            sorted.Add(key);
        }
        return [.. sorted];
    }

    public bool Equals(AnimationCurve? other) =>
        other is not null && preWrapMode == other.preWrapMode && postWrapMode == other.postWrapMode &&
        keyframes.AsSpan().SequenceEqual(other.keyframes);

    public override bool Equals(object? obj) => obj is AnimationCurve c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(keyframes.Length, preWrapMode, postWrapMode);
}
