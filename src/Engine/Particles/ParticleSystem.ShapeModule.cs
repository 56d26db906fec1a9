namespace Engine;

public partial class ParticleSystem
{
    /// <summary>Where new particles start and which way they go, a view that writes through to its system.</summary>
    public readonly struct ShapeModule
    {
        private readonly ParticleSystem s;

        internal ShapeModule(ParticleSystem system) => s = system;

        /// <summary>Off: particles start at the system's origin along +z.</summary>
        public bool enabled
        {
            get => s.shapeSettings.enabled;
            set => s.shapeSettings.enabled = value;
        }

        public ParticleSystemShapeType shapeType
        {
            get => s.shapeSettings.shapeType;
            set => s.shapeSettings.shapeType = value;
        }

        public float radius
        {
            get => s.shapeSettings.radius;
            set => s.shapeSettings.radius = value;
        }

        /// <summary>The cone's half angle in degrees.</summary>
        public float angle
        {
            get => s.shapeSettings.angle;
            set => s.shapeSettings.angle = value;
        }

        /// <summary>Degrees of the circle or cone used.</summary>
        public float arc
        {
            get => s.shapeSettings.arc;
            set => s.shapeSettings.arc = value;
        }

        public System.Numerics.Vector3 scale
        {
            get => s.shapeSettings.scale;
            set => s.shapeSettings.scale = value;
        }

        public System.Numerics.Vector3 position
        {
            get => s.shapeSettings.position;
            set => s.shapeSettings.position = value;
        }

        /// <summary>Euler angles in degrees.</summary>
        public System.Numerics.Vector3 rotation
        {
            get => s.shapeSettings.rotation;
            set => s.shapeSettings.rotation = value;
        }

        /// <summary>0: along the shape's direction; 1: a random direction.</summary>
        public float randomDirectionAmount
        {
            get => s.shapeSettings.randomDirectionAmount;
            set => s.shapeSettings.randomDirectionAmount = value;
        }
    }
}
