namespace Engine;

/// <summary>
/// One particle system's own random sequence (xorshift128), seeded from its random seed, so that a seed gives the
/// same particles on every run whatever else draws from the shared <see cref="Random"/>. A plain value.
/// </summary>
internal struct ParticleRandom
{
    private uint s0, s1, s2, s3;

    public ParticleRandom(uint seed)
    {
        // splitmix32 spreads a small seed over the whole state; the state is never all zero.
        var x = seed;
        s0 = Next(ref x);
        s1 = Next(ref x);
        s2 = Next(ref x);
        s3 = Next(ref x) | 1;

        static uint Next(ref uint z)
        {
            z += 0x9E3779B9;
            var r = z;
            r = (r ^ (r >> 16)) * 0x85EBCA6B;
            r = (r ^ (r >> 13)) * 0xC2B2AE35;
            return r ^ (r >> 16);
        }
    }

    public uint NextUInt()
    {
        var t = s0 ^ (s0 << 11);
        (s0, s1, s2) = (s1, s2, s3);
        s3 = s3 ^ (s3 >> 19) ^ t ^ (t >> 8);
        return s3;
    }

    /// <summary>Uniform in 0..1, both ends included.</summary>
    public float NextUnit() => (NextUInt() >> 8) * (1f / 16777215f);

    public float Range(float min, float max) => min + (max - min) * NextUnit();
}
