using System.Numerics;

namespace Engine.Rendering;

/// <summary>A reflection probe a cull found inside the view; copied out of the probe when culled.</summary>
public struct VisibleReflectionProbe : IEquatable<VisibleReflectionProbe>
{
    /// <summary>The probe's box in world space.</summary>
    public Bounds bounds;

    public Matrix4x4 localToWorldMatrix;

    /// <summary>(intensity, 1, 0, 0): how shaders decode the probe's texture.</summary>
    public Vector4 hdrData;

    /// <summary>The box centre offset from the probe's position.</summary>
    public Vector3 center;

    public float blendDistance;

    public int importance;

    public bool isBoxProjection;

    public ReflectionProbe reflectionProbe;

    /// <summary>The cube texture the probe shows now, or null.</summary>
    public readonly Texture? texture => Object.IsAlive(reflectionProbe) ? reflectionProbe.texture : null;

    public readonly bool Equals(VisibleReflectionProbe other) => ReferenceEquals(reflectionProbe, other.reflectionProbe) && bounds == other.bounds;

    public override readonly bool Equals(object? obj) => obj is VisibleReflectionProbe other && Equals(other);

    public override readonly int GetHashCode() => reflectionProbe is null ? 0 : reflectionProbe.GetHashCode();

    public static bool operator ==(VisibleReflectionProbe a, VisibleReflectionProbe b) => a.Equals(b);

    public static bool operator !=(VisibleReflectionProbe a, VisibleReflectionProbe b) => !a.Equals(b);
}
