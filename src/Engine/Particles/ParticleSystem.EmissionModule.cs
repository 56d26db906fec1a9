namespace Engine;

public partial class ParticleSystem
{
    /// <summary>How many particles are born: a rate per second, a rate per unit moved, and bursts. A view that writes through to its system.</summary>
    public readonly struct EmissionModule
    {
        private readonly ParticleSystem s;

        internal EmissionModule(ParticleSystem system) => s = system;

        public bool enabled
        {
            get => s.emissionSettings.enabled;
            set => s.emissionSettings.enabled = value;
        }

        /// <summary>Particles per second, over the cycle's time.</summary>
        public MinMaxCurve rateOverTime
        {
            get => s.emissionSettings.rateOverTime;
            set => s.emissionSettings.rateOverTime = value;
        }

        /// <summary>Particles per unit the system's transform moves (world simulation space only).</summary>
        public MinMaxCurve rateOverDistance
        {
            get => s.emissionSettings.rateOverDistance;
            set => s.emissionSettings.rateOverDistance = value;
        }

        public int burstCount
        {
            get => s.emissionSettings.bursts.Count;
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegative(value);
                while (s.emissionSettings.bursts.Count > value)
                    s.emissionSettings.bursts.RemoveAt(s.emissionSettings.bursts.Count - 1);
                while (s.emissionSettings.bursts.Count < value)
                    s.emissionSettings.bursts.Add(new Burst(0f, 30));
                s.ResetBurstState();
            }
        }

        public Burst GetBurst(int index) => s.emissionSettings.bursts[index];

        public void SetBurst(int index, Burst burst)
        {
            s.emissionSettings.bursts[index] = burst;
            s.ResetBurstState();
        }

        /// <summary>Replaces every burst by <paramref name="bursts"/>.</summary>
        public void SetBursts(Burst[] bursts) => SetBursts(bursts, bursts?.Length ?? 0);

        public void SetBursts(Burst[] bursts, int size)
        {
            ArgumentNullException.ThrowIfNull(bursts);
            s.emissionSettings.bursts.Clear();
            for (var i = 0; i < Math.Min(size, bursts.Length); i++)
                s.emissionSettings.bursts.Add(bursts[i]);
            s.ResetBurstState();
        }

        /// <summary>Copies the bursts into <paramref name="bursts"/> and returns how many there are.</summary>
        public int GetBursts(Burst[] bursts)
        {
            ArgumentNullException.ThrowIfNull(bursts);
            var n = Math.Min(bursts.Length, s.emissionSettings.bursts.Count);
            s.emissionSettings.bursts.CopyTo(0, bursts, 0, n);
            return s.emissionSettings.bursts.Count;
        }
    }
}
