/*
 * Exposes the spin settings that the simulation step evaluates at each particle's age and adds to
 * its rotation. Values are stored in radians per second, while the particles' rotations are kept
 * in degrees, so the step converts them.
 */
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
            get => s.rotationSettings.enabled;
            set => s.rotationSettings.enabled = value;
        }

        /// <summary>
        /// While off, x and y are ignored and particles turn about z only.
        /// </summary>
        public bool separateAxes
        {
            get => s.rotationSettings.separateAxes;
            set => s.rotationSettings.separateAxes = value;
        }

        public MinMaxCurve x
        {
            get => s.rotationSettings.x;
            set => s.rotationSettings.x = value;
        }

        public MinMaxCurve y
        {
            get => s.rotationSettings.y;
            set => s.rotationSettings.y = value;
        }

        /// <summary>
        /// The default of a quarter of pi turns a particle 45 degrees each second.
        /// </summary>
        public MinMaxCurve z
        {
            get => s.rotationSettings.z;
            set => s.rotationSettings.z = value;
        }
    }
}
