using System.Numerics;

namespace Engine;

/// <summary>What a ray or sweep met: where, the surface normal there, how far along, and which collider.</summary>
public struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance, int triangleIndex)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.triangleIndex = triangleIndex;
    }

    /// <summary>The impact point in world space.</summary>
    public Vector3 point { get; set; }

    /// <summary>The unit surface normal at the impact point.</summary>
    public Vector3 normal { get; set; }

    /// <summary>Distance along the ray (or the sweep) to the impact.</summary>
    public float distance { get; set; }

    /// <summary>The collider hit; null for a default value.</summary>
    public Collider? collider { get; internal set; }

    /// <summary>The index of the triangle hit on a mesh or height field collider, else -1.</summary>
    public int triangleIndex { get; internal set; }

    /// <summary>The transform of the collider's body when it has one, else of the collider.</summary>
    public readonly Transform? transform => collider is null ? null : collider.attachedRigidbody is { } body ? body.transform : collider.transform;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}
