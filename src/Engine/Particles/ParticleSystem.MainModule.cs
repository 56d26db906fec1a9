/*
 * Gives callers the system's main settings as properties over the record in mainSettings. The view
 * holds only a reference to its system, so every read and write goes straight to that record, and
 * two views of one system see each other's changes. Setters store the value and start no work: the
 * simulation reads the settings at its next step or emission, so particles already alive keep the
 * start values they were born with. Only duration and maxParticles are limited on the way in.
 */
namespace Engine;

public partial class ParticleSystem
{
    /// <summary>The main settings, a view that writes through to its system.</summary>
    public readonly struct MainModule
    {
        /// <summary>
        /// A copy of the view shares this reference; a default view has null here, and its
        /// properties throw.
        /// </summary>
        private readonly ParticleSystem s;

        internal MainModule(ParticleSystem system) => s = system;

        /// <summary>Seconds of one cycle; at least 0.05.</summary>
        public float duration
        {
            get => s.mainSettings.duration;
            // Setting 0 stores 0.05, and that is what a later read returns. The limit keeps the
            // cycle position, time divided by duration, finite.
            set => s.mainSettings.duration = Math.Max(0.05f, value);
        }

        public bool loop
        {
            get => s.mainSettings.loop;
            set => s.mainSettings.loop = value;
        }

        /// <summary>A looping system starts as if it had run one whole cycle.</summary>
        public bool prewarm
        {
            get => s.mainSettings.prewarm;
            set => s.mainSettings.prewarm = value;
        }

        /// <summary>
        /// A plain number can be assigned to this and the other curve settings: the implicit
        /// conversion makes a constant curve of it.
        /// </summary>
        public MinMaxCurve startDelay
        {
            get => s.mainSettings.startDelay;
            set => s.mainSettings.startDelay = value;
        }

        /// <summary>Seconds a particle lives; 0 or less kills it at once.</summary>
        public MinMaxCurve startLifetime
        {
            get => s.mainSettings.startLifetime;
            set => s.mainSettings.startLifetime = value;
        }

        /// <summary>
        /// Multiplies the shape's direction when a particle is born, so a negative speed sends it
        /// backwards.
        /// </summary>
        public MinMaxCurve startSpeed
        {
            get => s.mainSettings.startSpeed;
            set => s.mainSettings.startSpeed = value;
        }

        /// <summary>
        /// While off, startSizeY and startSizeZ are ignored and the X value goes to all three axes.
        /// </summary>
        public bool startSize3D
        {
            get => s.mainSettings.startSize3D;
            set => s.mainSettings.startSize3D = value;
        }

        /// <summary>
        /// Shares its storage with startSizeX, so setting either one changes both.
        /// </summary>
        public MinMaxCurve startSize
        {
            get => s.mainSettings.startSizeX;
            set => s.mainSettings.startSizeX = value;
        }

        public MinMaxCurve startSizeX
        {
            get => s.mainSettings.startSizeX;
            set => s.mainSettings.startSizeX = value;
        }

        public MinMaxCurve startSizeY
        {
            get => s.mainSettings.startSizeY;
            set => s.mainSettings.startSizeY = value;
        }

        public MinMaxCurve startSizeZ
        {
            get => s.mainSettings.startSizeZ;
            set => s.mainSettings.startSizeZ = value;
        }

        /// <summary>
        /// While off, only the Z rotation is used and X and Y start at 0.
        /// </summary>
        public bool startRotation3D
        {
            get => s.mainSettings.startRotation3D;
            set => s.mainSettings.startRotation3D = value;
        }

        /// <summary>Radians.</summary>
        public MinMaxCurve startRotation
        {
            // The same value as startRotationZ; it is converted to degrees when a particle is
            // born.
            get => s.mainSettings.startRotationZ;
            set => s.mainSettings.startRotationZ = value;
        }

        public MinMaxCurve startRotationX
        {
            get => s.mainSettings.startRotationX;
            set => s.mainSettings.startRotationX = value;
        }

        public MinMaxCurve startRotationY
        {
            get => s.mainSettings.startRotationY;
            set => s.mainSettings.startRotationY = value;
        }

        public MinMaxCurve startRotationZ
        {
            get => s.mainSettings.startRotationZ;
            set => s.mainSettings.startRotationZ = value;
        }

        /// <summary>
        /// Evaluated at the system's place in its cycle, not at the particle's age; colour over
        /// lifetime is multiplied on top later.
        /// </summary>
        public MinMaxGradient startColor
        {
            get => s.mainSettings.startColor;
            set => s.mainSettings.startColor = value;
        }

        /// <summary>Scale of the world's gravity (9.81 down) on the particles.</summary>
        public MinMaxCurve gravityModifier
        {
            get => s.mainSettings.gravityModifier;
            set => s.mainSettings.gravityModifier = value;
        }

        /// <summary>
        /// Stored positions are not converted when this changes, so live particles keep their
        /// numbers and are read in the new space.
        /// </summary>
        public ParticleSystemSimulationSpace simulationSpace
        {
            get => s.mainSettings.simulationSpace;
            set => s.mainSettings.simulationSpace = value;
        }

        /// <summary>Multiplies the time the system advances by.</summary>
        public float simulationSpeed
        {
            get => s.mainSettings.simulationSpeed;
            // At 2 a frame of 0.02 seconds advances the system by 0.04; at 0 or below the frame
            // step does nothing.
            set => s.mainSettings.simulationSpeed = value;
        }

        public bool useUnscaledTime
        {
            get => s.mainSettings.useUnscaledTime;
            set => s.mainSettings.useUnscaledTime = value;
        }

        public ParticleSystemScalingMode scalingMode
        {
            get => s.mainSettings.scalingMode;
            set => s.mainSettings.scalingMode = value;
        }

        public bool playOnAwake
        {
            get => s.mainSettings.playOnAwake;
            set => s.mainSettings.playOnAwake = value;
        }

        /// <summary>Live particles at most; a negative value counts as 0.</summary>
        public int maxParticles
        {
            get => s.mainSettings.maxParticles;
            // The arrays follow at the next step or SetParticles call; lowering the limit then
            // drops the particles past it.
            set => s.mainSettings.maxParticles = Math.Max(0, value);
        }

        /// <summary>
        /// Carried out once emission has ended and the last particle is gone. A looping system does
        /// not end its emission by reaching the end of a cycle.
        /// </summary>
        public ParticleSystemStopAction stopAction
        {
            get => s.mainSettings.stopAction;
            set => s.mainSettings.stopAction = value;
        }

        /// <summary>What the system should do out of view; stored for the code that culls it.</summary>
        public ParticleSystemCullingMode cullingMode
        {
            get => s.mainSettings.cullingMode;
            set => s.mainSettings.cullingMode = value;
        }
    }
}
