using System.Numerics;
using Engine;
using Tev.Rendering.SRP.Terrain;
using Vorlune;

/// <summary>
/// Moves an actor over the ground for scripts: placements, straight moves and turns toward points at given speeds,
/// each kept on the walkable surface below (building roofs and water when asked) plus a per-actor offset and a fly
/// offset, with numeric result codes through callbacks. Hands the actor to <see cref="ActorQingGong"/> for leaps and
/// falls and takes it back on landing, keeps a flying actor at its fly height, tilts a ground marker to the slope,
/// feeds the planar shadow and registers the actor with the grass. Main thread.
/// </summary>
public partial class MoveableObject : MonoBehaviour
{
    private static readonly Logger logger = LogSystem.GetLogger("MoveableObject");

    // Shared by every mover's downward rays: queries never run concurrently (main thread).
    private static readonly RaycastHit[] hits = new RaycastHit[8];

    private bool rotating;
    private Quaternion rotateTarget = new(0f, 0f, 0f, 0f);
    private float rotateSpeed;
    private Action<int>? rotateCallback;
    private bool moving;
    private Vector3 moveTarget;
    private float moveSpeed;
    private Action<int>? moveCallback;
    private Action<float, float, float>? moveUpdateCallback;
    private Vector3 offset;
    private bool checkWater;
    private float waterHeight;
    private bool isInWater;
    private Action<bool>? enterWaterCallBack;
    private bool isFly;
    private Vector3 fly_offset;
    private float flyHeight;
    private float min_fly_height = 2f;
    private float max_fly_height = 120f;

    /// <summary>The actor may leap and fall (hands over to <see cref="ActorQingGong"/>).</summary>
    public bool enableQingGong;

    /// <summary>Building roofs count as ground when leaping is off.</summary>
    public bool checkBuilding;

    /// <summary>The largest step up or down a leaping-enabled actor walks over; shared by all movers.</summary>
    public static float heightDifference = 1f;

    private float jumpHorizonSpeed = 5f;
    private bool isSimpleJump;
    private bool isOnGround = true;
    private ActorQingGong? qingGong;
    private Action<QingGongState>? stateCallBack;
    private bool isAutoRotate;
    private float autoRotateSpeed;

    private static TerrainDetailTouchEffect? s_touchEffect;
    private static int s_touchCount;
    private bool hasGrassTouchEffectEnabled;

    /// <summary>The offsets the last placement added to the snapped position: the next one starts from the position without them.</summary>
    private Vector3 appliedOffset;

    /// <summary>The shared grass touch effect while a mover is enabled.</summary>
    public static TerrainDetailTouchEffect? SharedTouchEffect => s_touchEffect;

    /// <summary>Enabled movers.</summary>
    public static int EnabledCount => s_touchCount;

    /// <summary>Water surfaces count as ground when deep enough; a change re-snaps.</summary>
    public bool CheckWater
    {
        get => checkWater;
        set
        {
            if (checkWater == value)
                return;
            checkWater = value;
            ReSnap();
        }
    }

    /// <summary>The depth above which the actor stands on the water surface; a change re-snaps while <see cref="CheckWater"/> is on.</summary>
    public float WaterHeight
    {
        get => waterHeight;
        set
        {
            if (waterHeight == value)
                return;
            waterHeight = value;
            if (checkWater)
                ReSnap();
        }
    }

    /// <summary>The last snap found the actor in water.</summary>
    public bool IsInWater => isInWater;

    /// <summary>Fly mode: on, the fly height starts at the walkable ground plus <see cref="MinFlyHeight"/>; off, it is 0 and the fly offset zero.</summary>
    public bool IsFly
    {
        get => isFly;
        set
        {
            if (value)
            {
                flyHeight = Height(GameLayers.Walkable, Vector3.Zero) + min_fly_height;
                isFly = true;
                return;
            }
            isFly = false;
            flyHeight = 0f;
            SetFlyOffset(Vector3.Zero);
        }
    }

    /// <summary>The absolute height the actor keeps while flying.</summary>
    public float SetFlyHeight
    {
        get => flyHeight;
        set => flyHeight = value;
    }

    public float MinFlyHeight
    {
        get => min_fly_height;
        set => min_fly_height = value;
    }

    /// <summary>Kept for scripts; the mover does not use it.</summary>
    public float MaxFlyHeight
    {
        get => max_fly_height;
        set => max_fly_height = value;
    }

    /// <summary>The forward speed of every leap; a new value reaches the running leap.</summary>
    public float JumpHorizonSpeed
    {
        get => jumpHorizonSpeed;
        set
        {
            jumpHorizonSpeed = value;
            if (enableQingGong && qingGong is not null && IsAlive(qingGong))
                qingGong.forwardSpeed = value;
        }
    }

    /// <summary>Ground movement is in charge (false while a leap is).</summary>
    public bool IsOnGround => isOnGround;

    /// <summary>A move toward a point is running.</summary>
    public bool IsMoving => moving;

    /// <summary>A turn is running.</summary>
    public bool IsRotating => rotating;

    /// <summary>The leap component once made.</summary>
    public ActorQingGong? QingGong => qingGong is not null && IsAlive(qingGong) ? qingGong : null;

    protected override void OnEnable()
    {
        if (s_touchEffect is null)
        {
            s_touchEffect = new TerrainDetailTouchEffect();
            TerrainEffects.Instance.AddEffect(s_touchEffect);
        }
        s_touchCount++;
    }

    protected override void OnDisable()
    {
        s_touchCount--;
        if (s_touchCount > 0 || s_touchEffect is null)
            return;
        s_touchCount = 0;
        TerrainEffects.Instance.RemoveEffect(s_touchEffect);
        s_touchEffect.ClearTriggers();
        s_touchEffect = null;
    }

    /// <summary>Adds or removes this actor's transform as a grass touch trigger; nothing when unchanged or no effect exists.</summary>
    public void EnableGrassTouchEffect(bool enable)
    {
        if (enable == hasGrassTouchEffectEnabled || s_touchEffect is null)
            return;
        if (enable)
            s_touchEffect.AddTrigger(transform);
        else
            s_touchEffect.RemoveTrigger(transform);
        hasGrassTouchEffectEnabled = enable;
    }

    public void SetRotateCallback(Action<int>? callback) => rotateCallback = callback;

    public void SetMoveCallback(Action<int>? callback) => moveCallback = callback;

    public void SetMoveUpdateCallback(Action<float, float, float>? callback) => moveUpdateCallback = callback;

    /// <summary>Stores the callback and tells it the current in-water flag at once.</summary>
    public void SetEnterWaterCallBack(Action<bool>? callBack)
    {
        enterWaterCallBack = callBack;
        callBack?.Invoke(isInWater);
    }

    public void SetStateChangeCallBack(Action<QingGongState>? callback) => stateCallBack = callback;

    /// <summary>Idle spinning: <paramref name="speed"/> degrees of yaw per frame while standing.</summary>
    public void SetAutoRotate(bool isAtuo, float speed)
    {
        isAutoRotate = isAtuo;
        autoRotateSpeed = speed;
    }

    public void SetIsMainRole(bool isMainRole) => this.isMainRole = isMainRole;

    /// <summary>The restart: no shared grass effect, no walk grid, the default step height.</summary>
    internal static void OnGameStop()
    {
        if (s_touchEffect is not null)
        {
            TerrainEffects.Instance.RemoveEffect(s_touchEffect);
            s_touchEffect.ClearTriggers();
        }
        s_touchCount = 0;
        s_touchEffect = null;
        heightDifference = 1f;
        ActorQingGong.OnGameStop();
    }

    /// <summary>Forgets the counter and the shared effect (tests).</summary>
    internal static void ResetForTests() => OnGameStop();

    private static int Bit(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
}
