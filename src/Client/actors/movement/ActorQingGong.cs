using System.Numerics;
using Engine;

/// <summary>
/// Carries an actor through a leap, a glide or a fall on a rigid body: its own gravity, vertical and forward speeds
/// from the curves of an <see cref="ActorQingGongObject"/>, steering toward an input direction, border cells of the
/// walk grid that stop it, and the approach of the ground, the landing, a stuck body and a fall into the void, each
/// reported through one callback. <see cref="MoveableObject"/> adds it, switches it on for a leap and off once the
/// actor is on the ground again; switching it off destroys the body. Main thread (the leap runs in the fixed steps).
/// </summary>
public sealed partial class ActorQingGong : MonoBehaviour
{
    /// <summary>Steps without curves at a vertical speed below this count as standing still.</summary>
    private const float StuckSpeed = 0.5f;
    private const float StuckSeconds = 1f;
    private const float VoidSeconds = 3f;
    private const float NearGroundDistance = 3f;
    private const float BorderProbeSpacing = 0.5f;

    public float forwardSpeed;
    public float m_GravityMultiplier = 1f;
    public float turnSpeed = 1000f;
    private float drag;
    public bool autoJump;
    private Rigidbody? m_Rigidbody;
    private Action<QingGongState>? stateCallBack;
    private bool m_IsGrounded = true;
    private float m_GroundCheckDistance = 0.3f;
    private QingGongState curState;
    private Vector3 inputDir;
    private AnimationCurve? verticalCurve;
    private AnimationCurve? horizonCurve;
    private float stuckTimer;
    private float timer;
    private bool isForceLand;
    private Vector3 lastValidPos;
    private float downTimer;
    private float lastFallingSpeed;
    private bool readyToGround;

    /// <summary>Linear drag of the body; a new value reaches the body at once when it exists.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = value;
            if (m_Rigidbody is not null && IsAlive(m_Rigidbody))
                m_Rigidbody.drag = value;
        }
    }

    /// <summary>The current state (reports of ReadyToGround, OnGround and Stop are not stored).</summary>
    public QingGongState CurState => curState;

    /// <summary>The leap considers itself landed.</summary>
    public bool IsGrounded => m_IsGrounded;

    /// <summary>A forced landing is running.</summary>
    public bool IsForceLand => isForceLand;

    /// <summary>The last leap start that lay in a valid area (any leap start while no walk grid is set).</summary>
    public Vector3 LastValidPos => lastValidPos;

    /// <summary>The steering direction (x, 0, z).</summary>
    public Vector3 InputDir => inputDir;

    /// <summary>The body of the running leap, made on first need.</summary>
    public Rigidbody Body
    {
        get
        {
            if (m_Rigidbody is not null && IsAlive(m_Rigidbody))
                return m_Rigidbody;
            var body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
            body.freezeRotation = true;
            body.useGravity = false;
            body.interpolation = RigidbodyInterpolation.Interpolate;
            body.drag = drag;
            if (GetComponentInChildren<Collider>() is { } collider)
            {
                // Frictionless against everything, so a leap slides along walls instead of sticking to them.
                collider.material = new PhysicMaterial("QingGong")
                {
                    staticFriction = 0f,
                    dynamicFriction = 0f,
                    bounciness = 0f,
                    frictionCombine = PhysicMaterialCombine.Multiply,
                    bounceCombine = PhysicMaterialCombine.Multiply,
                };
            }
            m_Rigidbody = body;
            return body;
        }
    }

    /// <summary>The body when one exists, without making it.</summary>
    public Rigidbody? ExistingBody => m_Rigidbody is not null && IsAlive(m_Rigidbody) ? m_Rigidbody : null;

    protected override void OnEnable()
    {
        curState = QingGongState.None;
        stuckTimer = 0f;
        downTimer = 0f;
        lastFallingSpeed = 0f;
        isForceLand = false;
        autoJump = false;
        inputDir = Vector3.Zero;
        readyToGround = false;
        // A leap starts in the air: a fall onto ground less than the check distance below must still fall.
        m_IsGrounded = false;
        if (GetComponent<Animator>() is { } animator)
            animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
    }

    protected override void OnDisable()
    {
        if (m_Rigidbody is not null && IsAlive(m_Rigidbody))
            DestroyImmediate(m_Rigidbody);
        m_Rigidbody = null;
    }

    public void SetStateChangeCallBack(Action<QingGongState>? callBack) => stateCallBack = callBack;

    /// <summary>Starts a leap with the asset's enabled curves, entering them at <paramref name="progress"/> (0 to 1) of their total time.</summary>
    public void AddJumpForce(ActorQingGongObject qinggongObject, float progress)
    {
        ArgumentNullException.ThrowIfNull(qinggongObject);
        verticalCurve = qinggongObject.enableVerticalCurve ? qinggongObject.verticalCurve : null;
        if (qinggongObject.enableHorizonCurve)
        {
            inputDir = Vector3.Zero;
            horizonCurve = qinggongObject.horizonCurve;
        }
        else
            horizonCurve = null;
        timer = Time.fixedTime - qinggongObject.Time * progress;
        stuckTimer = 0f;
        lastFallingSpeed = 0f;
        readyToGround = false;
        curState = QingGongState.None;
        var position = transform.position;
        // Without a walk grid every start counts: a void fall then comes back here rather than to the origin.
        if (gridFindWay is null || IsValidArea(position))
            lastValidPos = position;
        Body.WakeUp();
    }

    /// <summary>Once per leap: curves dropped, a fall of at least 10 units per second under four times the gravity.</summary>
    public void ForceLanding()
    {
        if (isForceLand)
            return;
        isForceLand = true;
        verticalCurve = null;
        horizonCurve = null;
        var body = Body;
        body.velocity = new Vector3(0f, MathF.Min(body.velocity.Y, -10f), 0f);
    }

    /// <summary>Aborts the leap: back at the last valid start, still, reported as Stop.</summary>
    public void StopQinggong()
    {
        verticalCurve = null;
        horizonCurve = null;
        m_IsGrounded = true;
        curState = QingGongState.None;
        transform.position = lastValidPos;
        if (ExistingBody is { } body)
        {
            body.velocity = Vector3.Zero;
            body.position = lastValidPos;
        }
        Report(QingGongState.Stop);
    }

    /// <summary>Steering input: world x and z of a direction, normalised when longer than 1. Ignored during a forced landing.</summary>
    public void AdjustMoveMent(float fx, float fy)
    {
        if (isForceLand)
            return;
        var dir = new Vector3(fx, 0f, fy);
        if (!ShapeMathOk(dir))
            return;
        inputDir = dir.Length() > 1f ? Vector3.Normalize(dir) : dir;
    }

    /// <summary>Drops the forward curve and stops the horizontal motion.</summary>
    public void StopForwardMove()
    {
        horizonCurve = null;
        forwardSpeed = 0f;
        if (ExistingBody is { } body)
            body.velocity = new Vector3(0f, body.velocity.Y, 0f);
    }

    private static bool ShapeMathOk(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Z);

    private void Report(QingGongState state) => stateCallBack?.Invoke(state);
}
