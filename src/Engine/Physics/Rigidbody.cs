using System.Numerics;

namespace Engine;

/// <summary>
/// Makes its object a moving body: <see cref="Physics.Simulate"/> moves it by its velocity, gravity and forces, and
/// stops it at the colliders it meets (sliding with the combined friction, bouncing with the combined bounce). Only
/// translation is simulated: rotation stays as the transform has it. The body's shape is its sphere and capsule
/// colliders (on its object and below). Main thread.
/// </summary>
public sealed class Rigidbody : Component
{
    private static bool warnedMass;
    private static bool warnedRotation;

    private float massValue = 1f;
    private RigidbodyConstraints constraintsValue;
    private Vector3 velocityValue;
    private Vector3 pendingForce;
    private Vector3 pendingAcceleration;
    private bool detectCollisionsValue = true;

    /// <summary>Place in the physics world's body list, -1 while not in the world.</summary>
    internal int worldSlot = -1;

    /// <summary>The colliders that move with this body.</summary>
    internal readonly List<Collider> colliders = new();

    /// <summary>Where the simulation has the body, and where it had it one step earlier (for interpolation).</summary>
    internal Vector3 simPosition;
    internal Vector3 previousPosition;

    /// <summary>The transform position this body last wrote; anything else there means the transform was moved by hand.</summary>
    internal Vector3 writtenPosition;
    internal bool positionKnown;

    /// <summary>A <see cref="MovePosition"/> target for the next step.</summary>
    internal Vector3? moveTarget;

    /// <summary>Mass in kilograms; a value of 0 or less is taken as 1 (with one warning).</summary>
    [SerializeField]
    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                if (!warnedMass)
                {
                    warnedMass = true;
                    Debug.LogWarning($"[Rigidbody] Mass {value} of '{name}' is not a positive number; using 1.");
                }
                value = 1f;
            }
            massValue = value;
        }
    }

    /// <summary>Slows the body by this fraction of its speed per second (0 none).</summary>
    [SerializeField]
    public float drag { get; set; }

    /// <summary>Angular drag; rotation is not simulated, so only kept.</summary>
    [SerializeField]
    public float angularDrag { get; set; } = 0.05f;

    /// <summary>Whether <see cref="Physics.gravity"/> pulls this body.</summary>
    [SerializeField]
    public bool useGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by its transform or <see cref="MovePosition"/>; it pushes nothing and nothing stops it.</summary>
    [SerializeField]
    public bool isKinematic { get; set; }

    /// <summary>Frozen axes. A body free to turn is simulated as frozen: rotation is outside this simulation (warned once).</summary>
    [SerializeField]
    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set => constraintsValue = value;
    }

    /// <summary>All three rotation axes frozen.</summary>
    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraintsValue = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    [SerializeField]
    public RigidbodyInterpolation interpolation { get; set; }

    /// <summary>False: the body still moves but meets nothing, and its colliders are skipped by other bodies.</summary>
    public bool detectCollisions
    {
        get => detectCollisionsValue;
        set => detectCollisionsValue = value;
    }

    /// <summary>Speed in units per second.</summary>
    public Vector3 velocity
    {
        get => velocityValue;
        set => velocityValue = ShapeMath.IsFinite(value) ? value : Vector3.Zero;
    }

    /// <summary>Turn rate; rotation is not simulated, so always zero.</summary>
    public Vector3 angularVelocity => Vector3.Zero;

    /// <summary>Where the simulation has the body; setting it teleports the body (the transform follows at the next step).</summary>
    public Vector3 position
    {
        get
        {
            PhysicsWorld.TakeTransformPosition(this);
            return simPosition;
        }
        set
        {
            simPosition = value;
            previousPosition = value;
            positionKnown = true;
            writtenPosition = transform.position;
        }
    }

    /// <summary>Adds a force, impulse, acceleration or change of speed (see <see cref="ForceMode"/>); forces act over the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!ShapeMath.IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Impulse:
                velocity += force / massValue;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            default:
                pendingForce += force;
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Moves the body to <paramref name="target"/> in the next step, through the colliders in between for a dynamic body.</summary>
    public void MovePosition(Vector3 target)
    {
        if (ShapeMath.IsFinite(target))
            moveTarget = target;
    }

    /// <summary>Stops the body.</summary>
    public void Sleep() => velocityValue = Vector3.Zero;

    public void WakeUp()
    {
    }

    /// <summary>Forces and accelerations added since the last step, as one acceleration; cleared by the read.</summary>
    internal Vector3 TakeAcceleration()
    {
        var a = pendingAcceleration + pendingForce / massValue;
        pendingAcceleration = Vector3.Zero;
        pendingForce = Vector3.Zero;
        return a;
    }

    internal void WarnIfFreeToTurn()
    {
        if (warnedRotation || isKinematic || freezeRotation)
            return;
        warnedRotation = true;
        Debug.LogWarning($"[Rigidbody] '{name}' may turn, but bodies only move: its rotation stays as its transform has it.");
    }

    internal override void EngineOnEnable() => PhysicsWorld.AddBody(this);

    internal override void EngineOnDisable() => PhysicsWorld.RemoveBody(this);

    internal override void EngineOnTeardown() => PhysicsWorld.RemoveBody(this);
}
