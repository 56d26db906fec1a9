using System.Numerics;

namespace Engine;

public partial class ParticleSystem
{
    /// <summary>
    /// One particle as <see cref="GetParticles"/> gives it and <see cref="SetParticles"/> takes it: positions and
    /// velocities in the system's simulation space, rotations in degrees. A plain value.
    /// </summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float startLifetime;
        public float remainingLifetime;
        public float startSize;
        public Vector3 startSize3D;
        public float rotation;
        public Vector3 rotation3D;
        public float angularVelocity;
        public Color32 startColor;
        public uint randomSeed;

        /// <summary>Seconds since the particle was born.</summary>
        public readonly float age => startLifetime - remainingLifetime;

        /// <summary>Its colour now: the start colour times the system's colour over lifetime.</summary>
        public readonly Color32 GetCurrentColor(ParticleSystem system)
        {
            ArgumentNullException.ThrowIfNull(system);
            return system.CurrentColor(startColor, NormalizedAge, randomSeed);
        }

        /// <summary>Its size now: the start size times the system's size over lifetime.</summary>
        public readonly float GetCurrentSize(ParticleSystem system)
        {
            ArgumentNullException.ThrowIfNull(system);
            return startSize * system.SizeFactor(NormalizedAge, randomSeed).X;
        }

        /// <summary>Its size on each axis now.</summary>
        public readonly Vector3 GetCurrentSize3D(ParticleSystem system)
        {
            ArgumentNullException.ThrowIfNull(system);
            return startSize3D * system.SizeFactor(NormalizedAge, randomSeed);
        }

        internal readonly float NormalizedAge => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
    }
}
