using System.Numerics;
using Engine;

public partial class MoveableObject
{
    /// <summary>Horizontal distances at most this are no distance: the move arrives, the turn has no direction.</summary>
    private const float ArriveDistance = 1e-5f;

    public void SetRotation(Quaternion rotation) => transform.rotation = rotation;

    public void SetRotation(float x, float y, float z) => transform.rotation = Quaternion.Euler(x, y, z);

    /// <summary>Adds the Euler angles to the current ones.</summary>
    public void SetRotationOffset(Vector3 offset) => transform.rotation = Quaternion.Euler(transform.eulerAngles + offset);

    public void SetRotationOffset(float x, float y, float z) => SetRotationOffset(new Vector3(x, y, z));

    /// <summary>Pitch <paramref name="x"/>, the yaw kept, roll 0.</summary>
    public void SetRotationX(float x) => transform.rotation = Quaternion.Euler(x, transform.eulerAngles.Y, 0f);

    /// <summary>Only while on ground: faces the point horizontally at once (<paramref name="y"/> is ignored).</summary>
    public void SetRotate(float x, float y, float z)
    {
        if (!isOnGround || !TryFacing(new Vector3(x, y, z), out var facing))
            return;
        transform.rotation = facing;
    }

    /// <summary>Only while on ground: starts a turn to face the point, covering <paramref name="speed"/> of the rest per second.</summary>
    public void RotateTo(Vector3 target, float speed)
    {
        if (!isOnGround || IsBadTarget(nameof(RotateTo), target, speed) || !TryFacing(target, out var facing))
            return;
        rotateTarget = facing;
        rotateSpeed = speed;
        rotating = true;
    }

    public void RotateTo(float x, float y, float z, float speed) => RotateTo(new Vector3(x, y, z), speed);

    public void StopRotate()
    {
        rotating = false;
        rotateCallback?.Invoke(0);
    }

    /// <summary>Only while on ground: starts a straight move toward the point at <paramref name="speed"/> units per second.</summary>
    public void MoveTo(Vector3 target, float speed)
    {
        if (!isOnGround || IsBadTarget(nameof(MoveTo), target, speed))
            return;
        moveTarget = target;
        moveSpeed = speed;
        moving = true;
    }

    public void MoveTo(float x, float y, float z, float speed) => MoveTo(new Vector3(x, y, z), speed);

    public void StopMove()
    {
        moving = false;
        moveCallback?.Invoke(0);
    }

    private bool IsBadTarget(string operation, Vector3 target, float speed)
    {
        if (IsFinite(target) && float.IsFinite(speed))
            return false;
        logger.LogWarning(this, $"{operation} ignored a target that is not a number: {target}, speed {speed}");
        return true;
    }

    private bool TryFacing(Vector3 target, out Quaternion facing)
    {
        var position = transform.position;
        var flat = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        facing = default;
        if (!(flat.LengthSquared() > 0f) || !float.IsFinite(flat.LengthSquared()))
            return false;
        facing = Quaternion.LookRotation(Vector3.Normalize(flat));
        return true;
    }

    protected override void Update() => FrameStep(Time.unscaledDeltaTime);

    /// <summary>The frame's work while on ground: the move or the turn or the idle spin, then the planar shadow.</summary>
    internal void FrameStep(float dt)
    {
        if (!isOnGround)
            return;
        if (moving)
        {
            var position = MoveStep(dt);
            if (rotating)
                transform.SetPositionAndRotation(position, TurnStep(dt));
            else
                transform.position = position;
            moveUpdateCallback?.Invoke(position.X, position.Y, position.Z);
            SlopeStep(position);
        }
        else if (rotating)
            transform.rotation = TurnStep(dt);
        else if (isAutoRotate && autoRotateSpeed != 0f)
        {
            var euler = transform.eulerAngles;
            transform.rotation = Quaternion.Euler(euler.X, euler.Y + autoRotateSpeed, euler.Z);
        }
        PlanarShadowStep(transform.position);
    }

    protected override void LateUpdate() => OnPreSyncTransform();

    protected override void FixedUpdate()
    {
        if (isOnGround || !isSimpleJump)
            return;
        var position = transform.position;
        var flat = new Vector3(moveTarget.X - position.X, 0f, moveTarget.Z - position.Z);
        var direction = flat.Length() > ArriveDistance ? Vector3.Normalize(flat) : Vector3.Zero;
        AdjustMoveMent(direction.X, direction.Z);
    }

    /// <summary>One frame of the straight move: the new shown position (callbacks told of arrival, block and fall).</summary>
    private Vector3 MoveStep(float dt)
    {
        var current = BasePosition;
        var toTarget = new Vector3(moveTarget.X - current.X, 0f, moveTarget.Z - current.Z);
        var distanceSquared = toTarget.LengthSquared();
        Vector3 next;
        // Within the arrive distance the move is over at once: a zero direction would never get there.
        var arrived = distanceSquared <= ArriveDistance * ArriveDistance;
        if (!arrived)
        {
            var step = Vector3.Normalize(toTarget) * (dt * moveSpeed);
            arrived = step.LengthSquared() >= distanceSquared;
            next = current + step;
        }
        else
            next = current;
        if (arrived)
        {
            next = moveTarget;
            moving = false;
            moveCallback?.Invoke(1);
        }
        if (!enableQingGong)
            next = Snap(next);
        else
        {
            var ground = NearestHeight(next, current.Y);
            if (current.Y - ground > heightDifference)
            {
                LeaveGround();
                QingGongComponent.enabled = true;
                next.Y = current.Y;
            }
            else if (ground - current.Y > heightDifference)
            {
                next = current;
                moving = false;
                moveCallback?.Invoke(2);
            }
            else
                next.Y = ground;
        }
        appliedOffset = offset + fly_offset;
        return next + appliedOffset;
    }

    /// <summary>One frame of the turn: a slerp toward the target, exactly the target once within 0.01 degrees.</summary>
    private Quaternion TurnStep(float dt)
    {
        var turned = Quaternion.Slerp(transform.rotation, rotateTarget, Math.Clamp(dt * rotateSpeed, 0f, 1f));
        if (Quaternion.Angle(turned, rotateTarget) < 0.01f || MathF.Abs(Quaternion.Dot(turned, rotateTarget)) > 0.999999f)
        {
            turned = rotateTarget;
            rotating = false;
            rotateCallback?.Invoke(1);
        }
        return turned;
    }
}
