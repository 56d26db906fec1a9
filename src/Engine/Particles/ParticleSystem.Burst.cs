namespace Engine;

public partial class ParticleSystem
{
    /// <summary>
    /// Particles emitted at once at <see cref="time"/> seconds into each cycle, <see cref="cycleCount"/> times every
    /// <see cref="repeatInterval"/> seconds (0 cycles: for the rest of the cycle), each time with the given
    /// <see cref="probability"/>. A plain value.
    /// </summary>
    public struct Burst
    {
        public float time;
        public MinMaxCurve count;
        public int cycleCount;
        public float repeatInterval;
        public float probability;

        /// <summary>No particles at 0 s, once, always (what a file's record starts from).</summary>
        public Burst()
            : this(0f, new MinMaxCurve(0f))
        {
        }

        public Burst(float time, short count)
            : this(time, new MinMaxCurve(count))
        {
        }

        public Burst(float time, short minCount, short maxCount)
            : this(time, new MinMaxCurve(minCount, maxCount))
        {
        }

        public Burst(float time, short minCount, short maxCount, int cycleCount, float repeatInterval)
            : this(time, new MinMaxCurve(minCount, maxCount), cycleCount, repeatInterval)
        {
        }

        public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
            probability = 1f;
        }

        /// <summary>The fewest particles (the lower constant).</summary>
        public short minCount
        {
            readonly get => (short)(count.mode == ParticleSystemCurveMode.TwoConstants ? count.constantMin : count.constantMax);
            set
            {
                var max = maxCount;
                count = new MinMaxCurve(value, max);
            }
        }

        /// <summary>The most particles (the upper constant).</summary>
        public short maxCount
        {
            readonly get => (short)count.constantMax;
            set
            {
                var min = minCount;
                count = new MinMaxCurve(min, value);
            }
        }
    }
}
