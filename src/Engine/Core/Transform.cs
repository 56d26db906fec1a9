using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent (local) and to the world; and the object's place
/// in the hierarchy. Left-handed axes: +X right, +Y up, +Z forward. Matrices are System.Numerics row-vector matrices
/// (<c>Vector3.Transform(v, M)</c>), the same bytes GLSL reads as column-major column-vector matrices. World values are
/// cached and recomputed after a change. Main thread.
/// </summary>
public partial class Transform : Component
{
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;

    // The lossy scale of the current world matrix, worked out on the first read after each recomputation.
    private Vector3 lossyScaleValue;
    private bool lossyScaleKnown;

    /// <summary>Grows each time the world matrix goes stale, so caches of world-space values (renderer bounds) can tell.</summary>
    internal int worldVersion;

    /// <summary>Set once a renderer's culling cache follows this transform: the registry is then told when the world matrix goes stale.</summary>
    internal bool followedByRenderer;

    /// <summary>The root canvas whose last draw-list build walked this transform: a move marks that canvas's lists stale.</summary>
    internal Canvas? drawnByCanvas;

    /// <summary>Set once a collider or body follows this transform: the physics world is then told when it moves.</summary>
    internal bool followedByPhysics;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent (kept normalised).</summary>
    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            localRotationValue = NormalizeOrIdentity(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            MarkDirty();
        }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parentTransform is null ? value : Vector3.Transform(value, parentTransform.worldToLocalMatrix);
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion rotation
    {
        get
        {
            if (worldDirty)
                Recompute();
            return worldRotation;
        }
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * NormalizeOrIdentity(value);
    }

    /// <summary>Local Euler angles in degrees (0 to 360), applied Z, then X, then Y.</summary>
    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(localRotationValue);
        set => localRotation = EulerMath.FromEuler(value);
    }

    /// <summary>World Euler angles in degrees (0 to 360), applied Z, then X, then Y.</summary>
    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// World scale, approximated from the world matrix when a rotated parent skews the object (then no scale
    /// reproduces the matrix exactly).
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            if (worldDirty)
                Recompute();
            if (lossyScaleKnown)
                return lossyScaleValue;
            var world = localToWorld;
            world.Translation = Vector3.Zero;
            var unrotate = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(worldRotation));
            var scaleOnly = world * unrotate;
            lossyScaleValue = new Vector3(scaleOnly.M11, scaleOnly.M22, scaleOnly.M33);
            lossyScaleKnown = true;
            return lossyScaleValue;
        }
    }

    /// <summary>The object's +X axis in world space; setting it turns the object the shortest way.</summary>
    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = EulerMath.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The object's +Y axis in world space; setting it turns the object the shortest way.</summary>
    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = EulerMath.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>The object's +Z axis in world space; setting it looks along the value with world up.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>Local to world matrix (row-vector form: <c>Vector3.Transform(localPoint, M)</c> is the world point).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
                Recompute();
            return localToWorld;
        }
    }

    /// <summary>World to local matrix, the inverse of <see cref="localToWorldMatrix"/>.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (worldDirty)
                Recompute();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal))
                    worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>Set whenever the pose or parent changes; scripts clear it.</summary>
    public bool hasChanged { get; set; } = true;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.rotation = rotation;
        this.position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        localPositionValue = localPosition;
        localRotationValue = NormalizeOrIdentity(localRotation);
        MarkDirty();
    }

    public void GetPositionAndRotation(out Vector3 position, out Quaternion rotation)
    {
        position = this.position;
        rotation = this.rotation;
    }

    public void GetLocalPositionAndRotation(out Vector3 localPosition, out Quaternion localRotation)
    {
        localPosition = localPositionValue;
        localRotation = localRotationValue;
    }

    /// <summary>A point from local to world space (scale, rotation and position).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    /// <summary>A point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>A direction from local to world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));

    /// <summary>A direction from world to local space: rotation only.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>A vector from local to world space: scale and rotation, no position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 TransformVector(float x, float y, float z) => TransformVector(new Vector3(x, y, z));

    /// <summary>A vector from world to local space: scale and rotation, no position.</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    public Vector3 InverseTransformVector(float x, float y, float z) => InverseTransformVector(new Vector3(x, y, z));

    /// <summary>Moves by <paramref name="translation"/>, along the object's own axes or the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Moves by <paramref name="translation"/> along the axes of <paramref name="relativeTo"/> (world axes when null).</summary>
    public void Translate(Vector3 translation, Transform? relativeTo) =>
        position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);

    /// <summary>Turns by Euler angles (degrees, Z then X then Y) about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var turn = EulerMath.FromEuler(eulers);
        if (relativeTo == Space.Self)
            localRotation = localRotationValue * turn;
        else
            rotation = turn * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Turns <paramref name="angle"/> degrees about <paramref name="axis"/>, given in the object's own or the world's axes.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var turn = EulerMath.AngleAxis(angle, axis);
        if (relativeTo == Space.Self)
            localRotation = localRotationValue * turn;
        else
            rotation = turn * rotation;
    }

    /// <summary>Turns <paramref name="angle"/> degrees about a world axis through a world point, moving and rotating the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var turn = EulerMath.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, turn);
        rotation = turn * rotation;
    }

    /// <summary>Turns the object so its forward points at <paramref name="target"/>, its up as near <paramref name="worldUp"/> as it can be.</summary>
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        rotation = EulerMath.LookRotation(direction, worldUp);
    }

    internal static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        if (lengthSquared < 1e-12f || float.IsNaN(lengthSquared))
            return Quaternion.Identity;
        return MathF.Abs(lengthSquared - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue);
        local.Translation = localPositionValue;
        if (parentTransform is null)
        {
            localToWorld = local;
            worldRotation = localRotationValue;
        }
        else
        {
            localToWorld = local * parentTransform.localToWorldMatrix;
            worldRotation = NormalizeOrIdentity(parentTransform.rotation * localRotationValue);
        }
        worldDirty = false;
        inverseDirty = true;
        lossyScaleKnown = false;
    }

    /// <summary>Marks this transform and its subtree for recomputation. A dirty transform's descendants are all dirty already.</summary>
    private void MarkDirty()
    {
        hasChanged = true;
        // Before the early return: a transform the last build skipped (culled, empty) may still be dirty.
        if (drawnByCanvas is not null)
            Engine.UI.UISystem.DrawChanged(drawnByCanvas);
        if (worldDirty)
            return;
        worldDirty = true;
        inverseDirty = true;
        worldVersion++;
        if (followedByRenderer)
            RendererRegistry.ObjectChanged(AttachedGameObject);
        if (followedByPhysics)
            PhysicsWorld.TransformMoved(AttachedGameObject);
        for (var i = 0; i < childList.Count; i++)
            childList[i].MarkDirty();
    }
}
