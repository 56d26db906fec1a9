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
            get => s.shapeEnabled;
            set => s.shapeEnabled = value;
        }

        public ParticleSystemShapeType shapeType
        {
            get => s.shapeType;
            set => s.shapeType = value;
        }

        public float radius
        {
            get => s.shapeRadius;
            set => s.shapeRadius = value;
        }

        /// <summary>The cone's half angle in degrees.</summary>
        public float angle
        {
            get => s.shapeAngle;
            set => s.shapeAngle = value;
        }

        /// <summary>Degrees of the circle or cone used.</summary>
        public float arc
        {
            get => s.shapeArc;
            set => s.shapeArc = value;
        }

        public System.Numerics.Vector3 scale
        {
            get => s.shapeScale;
            set => s.shapeScale = value;
        }

        public System.Numerics.Vector3 position
        {
            get => s.shapePosition;
            set => s.shapePosition = value;
        }

        /// <summary>Euler angles in degrees.</summary>
        public System.Numerics.Vector3 rotation
        {
            get => s.shapeRotation;
            set => s.shapeRotation = value;
        }

        /// <summary>0: along the shape's direction; 1: a random direction.</summary>
        public float randomDirectionAmount
        {
            get => s.shapeRandomDirectionAmount;
            set => s.shapeRandomDirectionAmount = value;
        }
    }
}
