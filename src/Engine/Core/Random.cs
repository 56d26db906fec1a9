using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's shared pseudo-random generator (xorshift128). The same seed gives the same sequence on every machine.
/// Any thread (calls are serialised by a lock), but a sequence is only reproducible when one thread draws from it.
/// Note: code importing both <c>System</c> and <c>Engine</c> must say <c>Engine.Random</c> or alias it.
/// </summary>
public static class Random
{
    /// <summary>Complete generator state; save and restore it to replay a sequence.</summary>
    [Serializable]
    public struct State : IEquatable<State>
    {
        public uint s0;
        public uint s1;
        public uint s2;
        public uint s3;

        public readonly bool Equals(State other) => s0 == other.s0 && s1 == other.s1 && s2 == other.s2 && s3 == other.s3;
        public override readonly bool Equals(object? obj) => obj is State s && Equals(s);
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
        public static bool operator ==(State a, State b) => a.Equals(b);
        public static bool operator !=(State a, State b) => !a.Equals(b);
    }

    private static readonly object gate = new();
    private static State current = Seeded(System.Random.Shared.Next());

    /// <summary>Current state; setting it resumes a saved sequence. An all-zero state is replaced by seed 0's.</summary>
    public static State state
    {
        get
        {
            lock (gate)
                return current;
        }
        set
        {
            lock (gate)
                current = value.s0 == 0 && value.s1 == 0 && value.s2 == 0 && value.s3 == 0 ? Seeded(0) : value;
        }
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed)
    {
        lock (gate)
            current = Seeded(seed);
    }

    /// <summary>Uniform float in 0..1, both ends included.</summary>
    public static float value
    {
        get
        {
            lock (gate)
                return NextUnit();
        }
    }

    /// <summary>Uniform float between <paramref name="minInclusive"/> and <paramref name="maxInclusive"/>, both included (either order).</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float t;
        lock (gate)
            t = NextUnit();
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    /// <summary>
    /// Uniform int from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.
    /// Equal bounds give min; when max is below min the result lies in (max, min].
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive)
            return minInclusive;
        uint r;
        lock (gate)
            r = NextUInt();
        if (minInclusive < maxExclusive)
        {
            var span = (ulong)((long)maxExclusive - minInclusive);
            return (int)(minInclusive + (long)(r % span));
        }
        var reverse = (ulong)((long)minInclusive - maxExclusive);
        return (int)(minInclusive - (long)(r % reverse));
    }

    /// <summary>Uniform point inside the unit circle.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle, radius;
            lock (gate)
            {
                angle = NextUnit() * 2f * MathF.PI;
                radius = MathF.Sqrt(NextUnit());
            }
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>Uniform point inside the unit sphere.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            lock (gate)
                return NextOnSphere() * MathF.Cbrt(NextUnit());
        }
    }

    /// <summary>Uniform point on the surface of the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            lock (gate)
                return NextOnSphere();
        }
    }

    /// <summary>Uniformly distributed random rotation.</summary>
    public static Quaternion rotation
    {
        get
        {
            float u1, u2, u3;
            lock (gate)
            {
                u1 = NextUnit();
                u2 = NextUnit();
                u3 = NextUnit();
            }
            // Shoemake's uniform sampling of unit quaternions.
            var a = MathF.Sqrt(1f - u1);
            var b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(
                a * MathF.Sin(2f * MathF.PI * u2),
                a * MathF.Cos(2f * MathF.PI * u2),
                b * MathF.Sin(2f * MathF.PI * u3),
                b * MathF.Cos(2f * MathF.PI * u3)));
        }
    }

    /// <inheritdoc cref="rotation"/>
    public static Quaternion rotationUniform => rotation;

    /// <summary>Opaque colour with hue, saturation and value each uniform in 0..1.</summary>
    public static Color ColorHSV() => ColorHSV(0f, 1f, 0f, 1f, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax) => ColorHSV(hueMin, hueMax, 0f, 1f, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax) =>
        ColorHSV(hueMin, hueMax, saturationMin, saturationMax, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax) =>
        ColorHSV(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax, 1f, 1f);

    /// <summary>Colour with hue, saturation, value and alpha each uniform in its range (ranges in 0..1).</summary>
    public static Color ColorHSV(
        float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax, float alphaMin, float alphaMax)
    {
        float h, s, v, a;
        lock (gate)
        {
            h = NextUnit();
            s = NextUnit();
            v = NextUnit();
            a = NextUnit();
        }
        var color = Color.HSVToRGB(
            Mathf.LerpUnclamped(hueMin, hueMax, h),
            Mathf.LerpUnclamped(saturationMin, saturationMax, s),
            Mathf.LerpUnclamped(valueMin, valueMax, v),
            true);
        color.a = Mathf.LerpUnclamped(alphaMin, alphaMax, a);
        return color;
    }

    private static State Seeded(int seed)
    {
        // Knuth's multiplicative spread of one word into four, as common xorshift seeding does.
        var s = new State { s0 = (uint)seed };
        s.s1 = s.s0 * 1812433253u + 1u;
        s.s2 = s.s1 * 1812433253u + 1u;
        s.s3 = s.s2 * 1812433253u + 1u;
        return s;
    }

    // Caller holds the lock.
    private static uint NextUInt()
    {
        var t = current.s0;
        t ^= t << 11;
        t ^= t >> 8;
        current.s0 = current.s1;
        current.s1 = current.s2;
        current.s2 = current.s3;
        current.s3 = current.s3 ^ (current.s3 >> 19) ^ t;
        return current.s3;
    }

    // Caller holds the lock. 23 random bits over 2^23 - 1 so that both 0 and 1 can come out.
    private static float NextUnit() => (NextUInt() & 0x7FFFFFu) / 8388607f;

    // Caller holds the lock.
    private static Vector3 NextOnSphere()
    {
        var z = NextUnit() * 2f - 1f;
        var angle = NextUnit() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
