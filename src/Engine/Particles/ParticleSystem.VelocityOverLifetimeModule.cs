namespace Engine;

public partial class ParticleSystem
{
    /// <summary>A velocity added over each particle's life, a view that writes through to its system.</summary>
    public readonly struct VelocityOverLifetimeModule
    {
        private readonly ParticleSystem s;

        internal VelocityOverLifetimeModule(ParticleSystem system) => s = system;

        public bool enabled
        {
            get => s.velocityEnabled;
            set => s.velocityEnabled = value;
        }

        public MinMaxCurve x
        {
            get => s.velocityX;
            set => s.velocityX = value;
        }

        public MinMaxCurve y
        {
            get => s.velocityY;
            set => s.velocityY = value;
        }

        public MinMaxCurve z
        {
            get => s.velocityZ;
            set => s.velocityZ = value;
        }

        public ParticleSystemSimulationSpace space
        {
            get => s.velocitySpace;
            set => s.velocitySpace = value;
        }
    }
}
