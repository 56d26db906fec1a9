/*
 * Passes reads and writes of the size-over-life settings straight to the owning system's
 * sizeSettings; the view holds only a reference to that system, so copies of it edit the same
 * record.
 */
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
            get => s.sizeSettings.enabled;
            set => s.sizeSettings.enabled = value;
        }

        public bool separateAxes
        {
            get => s.sizeSettings.separateAxes;
            set => s.sizeSettings.separateAxes = value;
        }

        /// <summary>
        /// Shares its storage with x: setting size to one curve and then x to another leaves both
        /// returning the second, while y and z keep theirs.
        /// </summary>
        public MinMaxCurve size
        {
            get => s.sizeSettings.x;
            set => s.sizeSettings.x = value;
        }

        public MinMaxCurve x
        {
            get => s.sizeSettings.x;
            set => s.sizeSettings.x = value;
        }

        public MinMaxCurve y
        {
            get => s.sizeSettings.y;
            set => s.sizeSettings.y = value;
        }

        public MinMaxCurve z
        {
            get => s.sizeSettings.z;
            set => s.sizeSettings.z = value;
        }
    }
}
