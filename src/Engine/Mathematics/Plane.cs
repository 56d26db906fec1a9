using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Infinite plane: the points p with <c>Dot(normal, p) + distance == 0</c>. The normal is kept unit length.
/// Note that <c>System.Numerics.Plane</c> also exists; files importing both namespaces need an alias.
/// </summary>
public struct Plane : IEquatable<Plane>
{
    private Vector3 normalValue;
    private float distanceValue;

    /// <summary>Plane through <paramref name="inPoint"/> facing <paramref name="inNormal"/> (normalised here).</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normalValue = inNormal.normalized;
        distanceValue = -Vector3.Dot(normalValue, inPoint);
    }

    /// <summary>Plane facing <paramref name="inNormal"/> (normalised here) at signed distance <paramref name="d"/> from the origin along -normal.</summary>
    public Plane(Vector3 inNormal, float d)
    {
        normalValue = inNormal.normalized;
        distanceValue = d;
    }

    /// <summary>Plane through three points, facing the side from which they run clockwise in the engine's left-handed axes.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normalValue = Vector3.Cross(b - a, c - a).normalized;
        distanceValue = -Vector3.Dot(normalValue, a);
    }

    public Vector3 normal
    {
        readonly get => normalValue;
        set => normalValue = value;
    }

    public float distance
    {
        readonly get => distanceValue;
        set => distanceValue = value;
    }

    /// <summary>The same plane facing the other way.</summary>
    [JsonIgnore]
    public readonly Plane flipped => new() { normalValue = -normalValue, distanceValue = -distanceValue };

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);

    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    public void Flip() => this = flipped;

    public void Translate(Vector3 translation) => distanceValue += Vector3.Dot(normalValue, translation);

    /// <summary>Signed distance: positive on the side the normal faces.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normalValue, point) + distanceValue;

    /// <summary>True when the point lies on the side the normal faces.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normalValue * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects a ray with the plane. True with the distance along the ray when it hits in front of its origin.
    /// A ray parallel to the plane gives false and 0; a hit behind the origin gives false and the negative distance.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var denominator = Vector3.Dot(ray.direction, normalValue);
        var numerator = -Vector3.Dot(ray.origin, normalValue) - distanceValue;
        if (MathF.Abs(denominator) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = numerator / denominator;
        return enter > 0f;
    }

    public readonly bool Equals(Plane other) => normalValue == other.normalValue && distanceValue == other.distanceValue;

    public override readonly bool Equals(object? obj) => obj is Plane p && Equals(p);

    public override readonly int GetHashCode() => HashCode.Combine(normalValue, distanceValue);

    public static bool operator ==(Plane x, Plane y) => x.Equals(y);

    public static bool operator !=(Plane x, Plane y) => !x.Equals(y);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"(normal:({normalValue.X:F1}, {normalValue.Y:F1}, {normalValue.Z:F1}), distance:{distanceValue:F1})");
}
