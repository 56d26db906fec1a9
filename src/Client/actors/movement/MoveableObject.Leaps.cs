using System.Numerics;
using Engine;

public partial class MoveableObject
{
    /// <summary>The leap component, made on first need on this object, switched off, its reports bound to this mover.</summary>
    private ActorQingGong QingGongComponent
    {
        get
        {
            if (qingGong is not null && IsAlive(qingGong))
                return qingGong;
            var component = GetComponent<ActorQingGong>();
            if (component is null)
            {
                component = gameObject.AddComponent<ActorQingGong>();
                component.enabled = false;
            }
            component.SetStateChangeCallBack(OnQingGongStateChange);
            qingGong = component;
            return component;
        }
    }

    /// <summary>OnGround and Stop give the actor back to ground movement; every other state takes it away.</summary>
    private void OnQingGongStateChange(QingGongState state)
    {
        if (state is QingGongState.OnGround or QingGongState.Stop)
        {
            isOnGround = true;
            QingGongComponent.enabled = false;
        }
        else
            LeaveGround();
        stateCallBack?.Invoke(state);
    }

    /// <summary>Ends the move and the turn (both callbacks get 0), then hands the actor to the leap; nothing when already airborne.</summary>
    private void LeaveGround()
    {
        if (!isOnGround)
            return;
        moving = false;
        rotating = false;
        moveCallback?.Invoke(0);
        rotateCallback?.Invoke(0);
        isOnGround = false;
    }

    /// <summary>A free leap along the facing.</summary>
    public void Jump(ActorQingGongObject qinggongObject)
    {
        if (!CanLeap(qinggongObject))
            return;
        isSimpleJump = false;
        var leap = StartLeap();
        leap.autoJump = false;
        leap.AddJumpForce(qinggongObject, 0f);
    }

    /// <summary>A leap steered toward <paramref name="target"/>; with <paramref name="autoJump"/> border cells do not stop it.</summary>
    public void SimpleJump(ActorQingGongObject qinggongObject, Vector3 target, bool autoJump)
    {
        if (!CanLeap(qinggongObject) || !IsFinite(target))
            return;
        moveTarget = target;
        isSimpleJump = true;
        var leap = StartLeap();
        leap.autoJump = autoJump;
        leap.AddJumpForce(qinggongObject, 0f);
    }

    /// <summary>A steered leap that starts in the air at <paramref name="height"/>, at <paramref name="progress"/> of its curves.</summary>
    public void JumpFormAir(float height, Vector3 target, ActorQingGongObject qinggongObject, float progress)
    {
        if (!CanLeap(qinggongObject) || !IsFinite(target) || !float.IsFinite(height))
            return;
        var position = transform.position;
        transform.position = new Vector3(position.X, height, position.Z);
        var aim = new Vector3(target.X, height, target.Z);
        if (TryFacing(aim, out var facing))
            transform.rotation = facing;
        moveTarget = aim;
        isSimpleJump = true;
        var leap = StartLeap();
        leap.AddJumpForce(qinggongObject, progress);
        LeaveGround();
    }

    /// <summary>Moves the target of a steered leap.</summary>
    public void SetQingGongTarget(Vector3 target)
    {
        if (isSimpleJump && IsFinite(target))
            moveTarget = target;
    }

    public void ForceLanding()
    {
        if (enableQingGong && QingGong is { enabled: true } leap)
            leap.ForceLanding();
    }

    /// <summary>Stops a running leap; makes the leap component even when leaping is off.</summary>
    public void StopQinggong()
    {
        var leap = QingGongComponent;
        if (leap.enabled)
            leap.StopQinggong();
    }

    public void SetGravityMultiplier(float multiplier)
    {
        if (enableQingGong)
            QingGongComponent.m_GravityMultiplier = multiplier;
    }

    public void SetDrag(float drag)
    {
        if (enableQingGong)
            QingGongComponent.Drag = drag;
    }

    /// <summary>Steering input of the running leap (x and z of a direction).</summary>
    public void AdjustMoveMent(float fx, float fy)
    {
        if (enableQingGong && !isOnGround)
            QingGong?.AdjustMoveMent(fx, fy);
    }

    /// <summary>Gives the leaps their walk grid.</summary>
    public static void SetGridFindWay(GridFindWay? gridFindWay) => ActorQingGong.GridFindWay = gridFindWay;

    /// <summary>Gives the leaps the world-to-cell mapping: world x and z of cell (0, 0) and a cell's size.</summary>
    public static void SetLogicMap(int origin_x, int origin_y, int width, int height) => ActorQingGong.SetLogicMap(origin_x, origin_y, width, height);

    /// <summary>Back to the pooled state; speeds, fly heights, water height, leap speed and marker settings are kept.</summary>
    public void Reset()
    {
        moving = false;
        rotating = false;
        enableQingGong = false;
        checkBuilding = false;
        isSimpleJump = false;
        isOnGround = true;
        isFly = false;
        CheckWater = false;
        isInWater = false;
        isAutoRotate = false;
        offset = Vector3.Zero;
        fly_offset = Vector3.Zero;
        rotateCallback = null;
        moveCallback = null;
        moveUpdateCallback = null;
        enterWaterCallBack = null;
        stateCallBack = null;
        EnableGrassTouchEffect(false);
        if (qingGong is not null && IsAlive(qingGong))
            DestroyImmediate(qingGong);
        qingGong = null;
        isMainRole = false;
        enableScenePlanarShadow = false;
        lastActorRenderCount = 0;
        lastPlanarShadowPosition = Vector3.Zero;
        normal = Vector3.UnitY;
    }

    private bool CanLeap(ActorQingGongObject? qinggongObject)
    {
        if (!enableQingGong)
            return false;
        if (qinggongObject is null || !IsAlive(qinggongObject))
        {
            logger.LogWarning(this, "A leap without its settings asset is ignored");
            return false;
        }
        return true;
    }

    private ActorQingGong StartLeap()
    {
        var leap = QingGongComponent;
        leap.enabled = true;
        leap.forwardSpeed = jumpHorizonSpeed;
        return leap;
    }
}
