namespace Engine;

public partial class ParticleSystem
{
    /// <summary>The main settings, a view that writes through to its system.</summary>
    public readonly struct MainModule
    {
        private readonly ParticleSystem s;

        internal MainModule(ParticleSystem system) => s = system;

        /// <summary>Seconds of one cycle; at least 0.05.</summary>
        public float duration
        {
            get => s.duration;
            set => s.duration = Math.Max(0.05f, value);
        }

        public bool loop
        {
            get => s.loop;
            set => s.loop = value;
        }

        /// <summary>A looping system starts as if it had run one whole cycle.</summary>
        public bool prewarm
        {
            get => s.prewarm;
            set => s.prewarm = value;
        }

        public MinMaxCurve startDelay
        {
            get => s.startDelay;
            set => s.startDelay = value;
        }

        /// <summary>Seconds a particle lives; 0 or less kills it at once.</summary>
        public MinMaxCurve startLifetime
        {
            get => s.startLifetime;
            set => s.startLifetime = value;
        }

        public MinMaxCurve startSpeed
        {
            get => s.startSpeed;
            set => s.startSpeed = value;
        }

        public bool startSize3D
        {
            get => s.startSize3D;
            set => s.startSize3D = value;
        }

        public MinMaxCurve startSize
        {
            get => s.startSizeX;
            set => s.startSizeX = value;
        }

        public MinMaxCurve startSizeX
        {
            get => s.startSizeX;
            set => s.startSizeX = value;
        }

        public MinMaxCurve startSizeY
        {
            get => s.startSizeY;
            set => s.startSizeY = value;
        }

        public MinMaxCurve startSizeZ
        {
            get => s.startSizeZ;
            set => s.startSizeZ = value;
        }

        public bool startRotation3D
        {
            get => s.startRotation3D;
            set => s.startRotation3D = value;
        }

        /// <summary>Radians.</summary>
        public MinMaxCurve startRotation
        {
            get => s.startRotationZ;
            set => s.startRotationZ = value;
        }

        public MinMaxCurve startRotationX
        {
            get => s.startRotationX;
            set => s.startRotationX = value;
        }

        public MinMaxCurve startRotationY
        {
            get => s.startRotationY;
            set => s.startRotationY = value;
        }

        public MinMaxCurve startRotationZ
        {
            get => s.startRotationZ;
            set => s.startRotationZ = value;
        }

        public MinMaxGradient startColor
        {
            get => s.startColor;
            set => s.startColor = value;
        }

        /// <summary>Scale of the world's gravity (9.81 down) on the particles.</summary>
        public MinMaxCurve gravityModifier
        {
            get => s.gravityModifier;
            set => s.gravityModifier = value;
        }

        public ParticleSystemSimulationSpace simulationSpace
        {
            get => s.simulationSpace;
            set => s.simulationSpace = value;
        }

        /// <summary>Multiplies the time the system advances by.</summary>
        public float simulationSpeed
        {
            get => s.simulationSpeed;
            set => s.simulationSpeed = value;
        }

        public bool useUnscaledTime
        {
            get => s.useUnscaledTime;
            set => s.useUnscaledTime = value;
        }

        public ParticleSystemScalingMode scalingMode
        {
            get => s.scalingMode;
            set => s.scalingMode = value;
        }

        public bool playOnAwake
        {
            get => s.playOnAwake;
            set => s.playOnAwake = value;
        }

        /// <summary>Live particles at most; a negative value counts as 0.</summary>
        public int maxParticles
        {
            get => s.maxParticles;
            set => s.maxParticles = Math.Max(0, value);
        }

        public ParticleSystemStopAction stopAction
        {
            get => s.stopAction;
            set => s.stopAction = value;
        }
    }
}
