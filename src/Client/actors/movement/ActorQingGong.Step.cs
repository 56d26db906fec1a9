/*
 * Advances a leap by one fixed step: it judges from the body's velocity and downward rays whether
 * the actor has landed, is stuck or falls into nothing, then sets the speeds for the coming step.
 * While a curve exists it dictates its axis; without the vertical one, gravity acts instead.
 * Timers, last falling speed and the near-ground flag carry over between steps and are cleared by
 * OnEnable. CheckGround only announces or denies ground; Land is what sets the grounded flag here.
 */
using System.Numerics;
using Engine;

public sealed partial class ActorQingGong
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    protected override void FixedUpdate() => PhysicsStep();

    /// <summary>The whole leap logic, once per physics step, in its order: stuck test, fall, ground check, forces and speeds, state.</summary>
    internal void PhysicsStep()
    {
        var body = Body;
        var dt = Time.fixedDeltaTime;
        var position = transform.position;
        var velocity = body.velocity;
        if (verticalCurve is null && horizonCurve is null && MathF.Abs(velocity.Y) < StuckSpeed)
        {
            // Slow steps add up, since a faster step does not clear the timer; a starting leap
            // does.
            stuckTimer += dt;
            if (stuckTimer >= StuckSeconds)
            {
                // Return right after Land: its OnGround report can switch this component off,
                // which destroys the body held here.
                Land();
                return;
            }
        }
        if (curState == QingGongState.Down)
        {
            // A fall that slows has met something: -12 in the last step and -3 now counts as
            // landed.
            if (velocity.Y > lastFallingSpeed)
            {
                Land();
                return;
            }
            lastFallingSpeed = velocity.Y;
            if (!Physics.Raycast(position + 2f * Down, Down, 1000f, Physics.DefaultRaycastLayers))
            {
                // Only steps with nothing below add time; entering the Down state restarts the
                // count.
                downTimer += dt;
                if (downTimer > VoidSeconds)
                {
                    transform.position = lastValidPos;
                    body.position = lastValidPos;
                    body.velocity = Vector3.Zero;
                    Land();
                    return;
                }
            }
        }
        CheckGround(position);
        if (m_IsGrounded && verticalCurve is null && horizonCurve is null)
            return;
        if (verticalCurve is null)
            body.AddForce(Physics.gravity * m_GravityMultiplier * (isForceLand ? 4f : 1f));
        if (!isForceLand)
        {
            Steer(dt);
            HorizontalSpeed(body, dt);
        }
        // Written after the horizontal speeds, so the curve decides the vertical speed that picks
        // the state below.
        if (verticalCurve is not null)
        {
            var value = EvaluateAndDropAtEnd(ref verticalCurve);
            var v = body.velocity;
            body.velocity = new Vector3(v.X, value, v.Z);
        }
        var vy = body.velocity.Y;
        var state = vy > 0f ? QingGongState.Up : vy < 0f ? QingGongState.Down : curState;
        if (state != curState)
        {
            curState = state;
            Report(state);
            if (state == QingGongState.Down)
                downTimer = 0f;
        }
    }

    private void CheckGround(Vector3 position)
    {
        if (curState == QingGongState.Up)
        {
            m_IsGrounded = false;
            return;
        }
        var ignored = Bit(GameLayers.Role) | Bit(GameLayers.MainRole) | Bit(GameLayers.Clickable);
        // The long ray announces the ground early, once; after that the short one only tells
        // whether ground is still there.
        var distance = readyToGround ? m_GroundCheckDistance : NearGroundDistance;
        if (Physics.Raycast(position + 0.1f * Vector3.UnitY, Down, distance, ~ignored))
        {
            if (!readyToGround && verticalCurve is null)
            {
                readyToGround = true;
                Report(QingGongState.ReadyToGround);
            }
        }
        else
            m_IsGrounded = false;
    }

    private void Steer(float dt)
    {
        if (inputDir.LengthSquared() <= 0.01f)
            return;
        var local = transform.InverseTransformDirection(inputDir);
        // The turn shrinks with the remaining angle: at dt 0.02 and turnSpeed 1000, a target 90
        // degrees aside (1.57 radians) gives about 31 degrees this step.
        var degrees = dt * turnSpeed * MathF.Atan2(local.X, local.Z);
        transform.rotation = Quaternion.AngleAxis(degrees, Vector3.UnitY) * transform.rotation;
    }

    private void HorizontalSpeed(Rigidbody body, float dt)
    {
        var forward = Flat(transform.forward);
        if (curState == QingGongState.Down)
            SetHorizontal(body, forward * forwardSpeed);
        var position = transform.position;
        var v = body.velocity;
        var horizontal = new Vector3(v.X, 0f, v.Z);
        var speed = horizontal.Length();
        var reach = speed * dt;
        var direction = speed > 0f ? horizontal / speed : Vector3.Zero;
        // Probes along the path so a fast step cannot skip a border cell: speed 60 at dt 0.02
        // reaches 1.2 and tests 0, 0.5 and 1. At rest only the own position is tested.
        for (var d = 0f; d <= reach; d += BorderProbeSpacing)
        {
            if (!IsBorderArea(position + direction * d))
                continue;
            if (!autoJump)
            {
                SetHorizontal(body, Vector3.Zero);
                return;
            }
            break;
        }
        if (curState != QingGongState.Down && horizonCurve is not null)
            SetHorizontal(body, forward * EvaluateAndDropAtEnd(ref horizonCurve));
        // An automatic leap passes borders but ends its forward motion before leaving the valid
        // area; without a walk grid this never triggers.
        if (autoJump && IsValidArea(position) && !IsValidArea(position + body.velocity * dt))
        {
            StopForwardMove();
            autoJump = false;
        }
    }

    /// <summary>The curve at the leap's time, clamped to its last key, where the curve is then dropped.</summary>
    private float EvaluateAndDropAtEnd(ref AnimationCurve? curve)
    {
        var c = curve!;
        var t = Time.fixedTime - timer;
        // A curve without keys ends at 0, so it is evaluated once and dropped.
        var last = ActorQingGongObject.LastKeyTime(c);
        if (t >= last)
        {
            t = last;
            curve = null;
        }
        return c.Evaluate(t);
    }

    /// <summary>The leap is over: reported as ReadyToGround (unless it already was) and OnGround.</summary>
    private void Land()
    {
        m_IsGrounded = true;
        if (stateCallBack is null)
            return;
        if (!readyToGround)
        {
            readyToGround = true;
            Report(QingGongState.ReadyToGround);
        }
        Report(QingGongState.OnGround);
    }

    private static void SetHorizontal(Rigidbody body, Vector3 horizontal) =>
        body.velocity = new Vector3(horizontal.X, body.velocity.Y, horizontal.Z);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Layers outside 0 to 31 add no bit, because the shift would otherwise wrap round to another
    /// layer.
    /// </summary>
    private static int Bit(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
}
