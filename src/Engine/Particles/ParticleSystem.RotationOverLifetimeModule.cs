namespace Engine;

public partial class ParticleSystem
{
    /// <summary>An angular velocity (radians per second) over each particle's life, a view that writes through to its system.</summary>
    public readonly struct RotationOverLifetimeModule
    {
        private readonly ParticleSystem s;

        internal RotationOverLifetimeModule(ParticleSystem system) => s = system;

        public bool enabled
        {
            get => s.rotationEnabled;
            set => s.rotationEnabled = value;
        }

        public bool separateAxes
        {
            get => s.rotationSeparateAxes;
            set => s.rotationSeparateAxes = value;
        }

        public MinMaxCurve x
        {
            get => s.rotationX;
            set => s.rotationX = value;
        }

        public MinMaxCurve y
        {
            get => s.rotationY;
            set => s.rotationY = value;
        }

        public MinMaxCurve z
        {
            get => s.rotationZ;
            set => s.rotationZ = value;
        }
    }
}
