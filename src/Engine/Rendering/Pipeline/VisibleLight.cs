using System.Numerics;

namespace Engine.Rendering;

/// <summary>A light a cull found affecting the view; copied out of the light when culled.</summary>
public struct VisibleLight : IEquatable<VisibleLight>
{
    public LightType lightType;

    /// <summary>The light's <see cref="Light.finalColor"/> when it was culled: colour times intensity.</summary>
    public Color finalColor;

    /// <summary>The area of the viewport it lights (normalised).</summary>
    public Rect screenRect;

    public Matrix4x4 localToWorldMatrix;

    public float range;

    public float spotAngle;

    /// <summary>True when the light's range crosses the near plane.</summary>
    public bool intersectsNearPlane;

    /// <summary>True when the light's range crosses the far plane.</summary>
    public bool intersectsFarPlane;

    /// <summary>The light component.</summary>
    public Light light;

    public readonly bool Equals(VisibleLight other) => ReferenceEquals(light, other.light) && lightType == other.lightType && localToWorldMatrix == other.localToWorldMatrix;

    public override readonly bool Equals(object? obj) => obj is VisibleLight other && Equals(other);

    public override readonly int GetHashCode() => light is null ? 0 : light.GetHashCode();

    public static bool operator ==(VisibleLight a, VisibleLight b) => a.Equals(b);

    public static bool operator !=(VisibleLight a, VisibleLight b) => !a.Equals(b);
}
