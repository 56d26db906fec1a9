namespace Engine;

public partial class ParticleSystem
{
    /// <summary>A colour multiplied in over each particle's life, a view that writes through to its system.</summary>
    public readonly struct ColorOverLifetimeModule
    {
        private readonly ParticleSystem s;

        internal ColorOverLifetimeModule(ParticleSystem system) => s = system;

        public bool enabled
        {
            get => s.colorSettings.enabled;
            set => s.colorSettings.enabled = value;
        }

        public MinMaxGradient color
        {
            get => s.colorSettings.color;
            set => s.colorSettings.color = value;
        }
    }
}
