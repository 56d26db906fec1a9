using System.Numerics;

namespace Engine;

/// <summary>
/// A shape on an object that rays, sweeps and bodies meet. Its world pose comes from the transform (scale included)
/// and is picked up lazily (an enabled collider takes part in queries and contacts; a disabled one leaves the world at once): see <see cref="Physics.autoSyncTransforms"/>. An enabled collider on an active object in a
/// scene is in the physics world; a collider under a <see cref="Rigidbody"/> moves with it. Main thread.
/// </summary>
public abstract partial class Collider : Behaviour
{
    private bool isTriggerValue;
    private PhysicMaterial? sharedMaterialValue;
    private PhysicMaterial? instanceMaterial;

    /// <summary>Place in the physics world's collider list, -1 while not in the world.</summary>
    internal int worldSlot = -1;

    /// <summary>The transform moved since the world pose was last taken.</summary>
    internal bool poseDirty = true;

    /// <summary>World box as of the last sync.</summary>
    internal Vector3 worldMin;
    internal Vector3 worldMax;

    /// <summary>In the world's list of colliders whose pose is to be taken again.</summary>
    internal bool queuedDirty;

    /// <summary>A world pose has been taken at least once.</summary>
    internal bool hasPose;

    internal Rigidbody? body;

    /// <summary>A trigger is seen by queries (as <see cref="Physics.queriesHitTriggers"/> says) but stops no body.</summary>
    [SerializeField]
    public bool isTrigger
    {
        get => isTriggerValue;
        set => isTriggerValue = value;
    }

    /// <summary>The body this collider moves with: the nearest <see cref="Rigidbody"/> on its object or above it.</summary>
    public Rigidbody? attachedRigidbody => body;

    /// <summary>The world box of the shape, as of the last transform sync.</summary>
    public Bounds bounds
    {
        get
        {
            if (worldSlot < 0)
                SyncPose();
            var b = new Bounds();
            b.SetMinMax(worldMin, worldMax);
            return b;
        }
    }

    /// <summary>The material shared with other colliders; null is the default (friction 0.6, no bounce).</summary>
    [SerializeField]
    public PhysicMaterial? sharedMaterial
    {
        get => sharedMaterialValue;
        set
        {
            sharedMaterialValue = value;
            instanceMaterial = null;
        }
    }

    /// <summary>This collider's own copy of its material, made on first read; setting it sets the shared one.</summary>
    public PhysicMaterial material
    {
        get => instanceMaterial ??= sharedMaterialValue is null ? new PhysicMaterial() : sharedMaterialValue.Copy();
        set => sharedMaterial = value;
    }

    internal PhysicMaterial? EffectiveMaterial => instanceMaterial ?? sharedMaterialValue;

    /// <summary>A ray against this collider alone (layers and trigger rules ignored); a ray starting inside misses.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!Physics.CheckRay(ray.origin, ray.direction, maxDistance))
            return false;
        SyncPoseIfNeeded();
        if (!RaycastShape(ray.origin, ray.direction, maxDistance, out var t, out var normal, out var triangle))
            return false;
        hitInfo = new RaycastHit(this, ray.origin + ray.direction * t, normal, t, triangle);
        return true;
    }

    /// <summary>The point of the collider nearest <paramref name="position"/>; a point inside a solid shape is its own answer.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        SyncPoseIfNeeded();
        return ClosestPointShape(position);
    }

    internal override void EngineOnEnable() => PhysicsWorld.Add(this);

    internal override void EngineOnDisable() => PhysicsWorld.Remove(this);

    internal override void EngineOnTeardown() => PhysicsWorld.Remove(this);

    internal override void EngineOnTransformParentChanged() => PhysicsWorld.Reattach(this);

    /// <summary>Takes the world pose from the transform now, if it moved or the shape changed.</summary>
    internal void SyncPoseIfNeeded()
    {
        if (poseDirty || worldSlot < 0)
            SyncPose();
    }

    /// <summary>Recomputes the world-space shape and box from the transform.</summary>
    internal void SyncPose()
    {
        poseDirty = false;
        hasPose = true;
        ComputeWorldShape(transform.localToWorldMatrix);
    }

    /// <summary>A shape setting changed: the world shape is taken again before the next query.</summary>
    protected void ShapeChanged() => PhysicsWorld.MarkDirty(this);

    /// <summary>Sets a shape setting and marks the shape changed.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    /// <summary>Fills the cached world shape (and <see cref="worldMin"/>, <see cref="worldMax"/>) for this pose.</summary>
    internal abstract void ComputeWorldShape(Matrix4x4 localToWorld);

    /// <summary>Unit-direction ray against the cached world shape; a start inside misses.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangleIndex);

    /// <summary>A sphere of <paramref name="radius"/> swept from outside the shape; the distance at first touch.</summary>
    internal abstract bool SweepShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance);

    /// <summary>The nearest point of the cached world shape (the point itself when inside a solid shape).</summary>
    internal abstract Vector3 ClosestPointShape(Vector3 position);

    /// <summary>The nearest surface point for a sweep's contact normal; the solid shapes use <see cref="ClosestPointShape"/>.</summary>
    internal virtual Vector3 ClosestSurfacePoint(Vector3 position) => ClosestPointShape(position);

    /// <summary>
    /// How deep a sphere at <paramref name="centre"/> reaches into the shape, and the direction that pushes it out.
    /// False when they do not overlap.
    /// </summary>
    internal abstract bool Penetration(Vector3 centre, float radius, out Vector3 normal, out float depth);
}
