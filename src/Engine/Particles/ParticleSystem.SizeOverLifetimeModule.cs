namespace Engine;

public partial class ParticleSystem
{
    /// <summary>A size factor over each particle's life, a view that writes through to its system.</summary>
    public readonly struct SizeOverLifetimeModule
    {
        private readonly ParticleSystem s;

        internal SizeOverLifetimeModule(ParticleSystem system) => s = system;

        public bool enabled
        {
            get => s.sizeEnabled;
            set => s.sizeEnabled = value;
        }

        public bool separateAxes
        {
            get => s.sizeSeparateAxes;
            set => s.sizeSeparateAxes = value;
        }

        public MinMaxCurve size
        {
            get => s.sizeX;
            set => s.sizeX = value;
        }

        public MinMaxCurve x
        {
            get => s.sizeX;
            set => s.sizeX = value;
        }

        public MinMaxCurve y
        {
            get => s.sizeY;
            set => s.sizeY = value;
        }

        public MinMaxCurve z
        {
            get => s.sizeZ;
            set => s.sizeZ = value;
        }
    }
}
