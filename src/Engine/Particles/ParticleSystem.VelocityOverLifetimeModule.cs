/*
 * Forwards each access to the owning system's velocitySettings and keeps no values itself, so a
 * change made through one copy shows in other copies for that system.
 */
namespace Engine;

public partial class ParticleSystem
{
    /// <summary>A velocity added over each particle's life, a view that writes through to its system.</summary>
    public readonly struct VelocityOverLifetimeModule
    {
        /// <summary>
        /// The record is looked up through this reference on each access, so a view taken before
        /// OnAfterDeserialize replaces a null record reaches the new one.
        /// </summary>
        private readonly ParticleSystem s;

        internal VelocityOverLifetimeModule(ParticleSystem system) => s = system;

        public bool enabled
        {
            get => s.velocitySettings.enabled;
            set => s.velocitySettings.enabled = value;
        }

        public MinMaxCurve x
        {
            get => s.velocitySettings.x;
            set => s.velocitySettings.x = value;
        }

        public MinMaxCurve y
        {
            get => s.velocitySettings.y;
            set => s.velocitySettings.y = value;
        }

        public MinMaxCurve z
        {
            get => s.velocitySettings.z;
            set => s.velocitySettings.z = value;
        }

        public ParticleSystemSimulationSpace space
        {
            get => s.velocitySettings.space;
            set => s.velocitySettings.space = value;
        }
    }
}
