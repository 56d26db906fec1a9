using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// An actor's culling component, next to its <see cref="ActorRender"/>: keeps the actor's culling box registered in
/// <see cref="SceneObjBoundsCullings"/> (distance and camera frustum) and switches the whole actor off and on
/// through <see cref="ActorRender.SetForceRenderingOff"/>. Quality levels are stored but do not change visibility.
/// Operations answer their cost in the module's budget units. Main thread.
/// </summary>
public sealed class SRPActor : MonoBehaviour, ICulling
{
    /// <summary>Which tests the actor allows.</summary>
    [Flags]
    public enum CullingFlag
    {
        CameraFrustum = 1,
        QualityLod = 2,
    }

    /// <summary>The actor's tests in force, and the results it holds.</summary>
    [Flags]
    public enum CalcRenderingFlag
    {
        Quality = 1,
        CameraFrustum = 2,
        QualityLod = 4,
        ForceRenderingOff = 8,
    }

    public enum CullingState
    {
        Unknow = 0,
        Culled = 1,
        NotCulled = 2,
    }

    private const float MovedEpsilon = 9.99999944e-11f;

    public AssetMaskFlag assetMask = AssetMaskFlag.Default;
    public CullingFlag cullingFlag = CullingFlag.CameraFrustum | CullingFlag.QualityLod;

    /// <summary>Above 0: replaces the default distance of the actor's mask; the appearance code writes it.</summary>
    public float maxDistance;

    /// <summary>Half sizes of the culling box (not scaled with the actor).</summary>
    public Vector3 cullingBoundsExtents;

    public ActorRender? actorRender;

    [NonSerialized] public bool isActive;
    [NonSerialized] public CullingState cullingState = CullingState.Unknow;
    [NonSerialized] public bool isDirtyCulling;
    [NonSerialized] public float defaultMaxDistance = 50f;
    [NonSerialized] public float oldMaxDistance;
    [NonSerialized] public Vector3 oldPositionWS;
    [NonSerialized] public Vector3 oldScaleWS;
    [NonSerialized] public Vector3 oldCameraPosition;

    /// <summary>None (-1) until it is first set.</summary>
    [NonSerialized] public int qualityLevel = -1;

    [NonSerialized] public int overrideQualityLevel = -1;
    [NonSerialized] public int qualityLodLevel = (int)SRPQualityLevel.Perfect;

    /// <summary>Slot in <see cref="SceneObjBoundsCullings"/>; -1: none.</summary>
    [NonSerialized] public int cullingId = -1;

    /// <summary>The actor's results, a <see cref="CalcRenderingFlag"/> set.</summary>
    [NonSerialized] public int renderingFlag = -1;

    [NonSerialized] public int usingCalcRenderingFlag;

    /// <summary>0 or more: replaces <see cref="usingCalcRenderingFlag"/>, its forced-off bit included; -1: none.</summary>
    [NonSerialized] public int overrideCalcRenderingFlag = -1;

    [NonSerialized] public bool isRenderActive = true;

    /// <summary>Quality level given to actors when they start (-1: the active asset's tier).</summary>
    public static void SetGlobalOverrideQualityLevel(int level) => SRPActors.Instance.SetGlobalOverrideQualityLevel(level);

    public static void SetGlobalCullingEnabled(bool enabled) => SRPActors.Instance.SetGlobalCullingEnabled(enabled);

    /// <summary>An appearance component with at least one render item.</summary>
    public bool IsValid() => IsAlive(actorRender) && actorRender.renderList.Count > 0;

    public bool IsCanEnableCulling() =>
        IsValid() && isActive && (cullingFlag & CullingFlag.CameraFrustum) != 0 && (assetMask & AssetMaskFlag.UI) == 0
        && SRPActors.Instance.IsGlobalCullingEnabled();

    public bool IsRenderActive() => isRenderActive;

    public void SetDirtyCulling() => isDirtyCulling = true;

    /// <summary>Same level: 0. Stores it; with an override in force: 0; else re-evaluates (10, 0 when not valid).</summary>
    public int SetQualityLevel(int level)
    {
        if (level == qualityLevel)
            return 0;
        qualityLevel = level;
        if (overrideQualityLevel >= 0)
            return 0;
        SetBoth(CalcRenderingFlag.Quality, true);
        return ReEvaluate();
    }

    public void SetOverrideQualityLevel(int level)
    {
        if (level == overrideQualityLevel)
            return;
        overrideQualityLevel = level;
        if (level == qualityLevel)
            return;
        SetBoth(CalcRenderingFlag.Quality, true);
        ReEvaluate();
    }

    /// <summary>Replaces the tests in force (-1: none); the UI's model view sets 0 on the actors it shows.</summary>
    public void SetOverrideCalcRenderingFlag(int flags)
    {
        overrideCalcRenderingFlag = flags;
        ReEvaluate();
    }

    public void SetForceRendereringOff(bool isForceRenderingOff)
    {
        usingCalcRenderingFlag = With(usingCalcRenderingFlag, CalcRenderingFlag.ForceRenderingOff, isForceRenderingOff);
        ReEvaluate();
    }

    public void InVisible() => OnCullingVisibleChanged(true);

    public void OutVisible() => OnCullingVisibleChanged(false);

    public void OnCullingVisibleChanged(bool isVisible)
    {
        var state = isVisible ? CullingState.NotCulled : CullingState.Culled;
        if (cullingState == state)
            return;
        cullingState = state;
        renderingFlag |= (int)CalcRenderingFlag.CameraFrustum;
        ReEvaluate();
    }

    /// <summary>Not valid: 1. Else sets or clears the frustum result and re-evaluates.</summary>
    public int SetRendererCullingState(bool active)
    {
        if (!IsValid())
            return 1;
        renderingFlag = With(renderingFlag, CalcRenderingFlag.CameraFrustum, active);
        return ReEvaluate();
    }

    /// <summary>
    /// The distance-based quality level (not called by the walk): 0 unless valid, active and allowed; 1 when
    /// unchanged; else 1 + the re-evaluation.
    /// </summary>
    public int UpdateQualityLod(ModulesSetting.ActorSetting setting, Vector3 cameraPos, int level)
    {
        if (!IsValid() || !isActive || (cullingFlag & CullingFlag.QualityLod) == 0)
            return 0;
        var d = Vector3.Distance(cameraPos, transform.position);
        var result = level;
        foreach (var item in setting.qualityLods)
        {
            if ((item.assetMask & (int)assetMask) != 0 && d > item.distance && (int)item.QualityLevel > level)
            {
                result = (int)item.QualityLevel;
                break;
            }
        }
        if (result == qualityLodLevel)
            return 1;
        qualityLodLevel = result;
        SetBoth(CalcRenderingFlag.QualityLod, true);
        return 1 + ReEvaluate();
    }

    public void TryDisableQualityLod()
    {
        qualityLodLevel = (int)SRPQualityLevel.Perfect;
        SetBoth(CalcRenderingFlag.QualityLod, false);
        ReEvaluate();
    }

    /// <summary>
    /// Rebuilds the registration when marked dirty: 0 when not dirty, else dropping the old slot + 1 when culling is
    /// not possible, or + 101 after registering.
    /// </summary>
    internal int UpdateCullingRegistration()
    {
        if (!isDirtyCulling)
            return 0;
        isDirtyCulling = false;
        var possible = IsCanEnableCulling();
        var cost = DropCullingSlot(!possible);
        if (!possible)
            return cost + 1;
        renderingFlag |= (int)CalcRenderingFlag.CameraFrustum;
        cullingId = SceneObjBoundsCullings.Instance.AddCullingBounds(transform.position, cullingBoundsExtents, this, CullingDistance());
        if (IsValid())
            usingCalcRenderingFlag |= (int)CalcRenderingFlag.CameraFrustum;
        return cost + 101;
    }

    /// <summary>Gives the slot back: 0, or 1 when one was held, plus the reset's re-evaluation.</summary>
    internal int DropCullingSlot(bool reset)
    {
        usingCalcRenderingFlag &= ~(int)CalcRenderingFlag.CameraFrustum;
        cullingState = CullingState.Unknow;
        var cost = 0;
        if (cullingId >= 0)
        {
            SceneObjBoundsCullings.Instance.RemoveCullingBounds(cullingId);
            cullingId = -1;
            cost = 1;
        }
        if (reset)
        {
            renderingFlag |= (int)CalcRenderingFlag.CameraFrustum;
            cost += ReEvaluate();
        }
        return cost;
    }

    /// <summary>
    /// Moves the slot with the actor and the camera: 0 without a slot or when culling is not possible, 5 when
    /// nothing moved, else 110.
    /// </summary>
    internal int UpdateCullingBounds()
    {
        if (cullingId < 0 || !IsCanEnableCulling())
            return 0;
        var distance = CullingDistance();
        var position = transform.position;
        var scale = transform.lossyScale;
        var camera = Cameras.s_cameraPosition;
        var d = distance - oldMaxDistance;
        if (Vector3.DistanceSquared(position, oldPositionWS) < MovedEpsilon && Vector3.DistanceSquared(scale, oldScaleWS) < MovedEpsilon
            && d * d < MovedEpsilon && Vector3.DistanceSquared(camera, oldCameraPosition) < MovedEpsilon)
            return 5;
        oldPositionWS = position;
        oldScaleWS = scale;
        oldMaxDistance = distance;
        oldCameraPosition = camera;
        SceneObjBoundsCullings.Instance.UpdateCullingBounds(cullingId, position, cullingBoundsExtents, distance);
        return 110;
    }

    /// <summary>Switches the actor by the tests in force: 0 when not valid, else 10.</summary>
    internal int ReEvaluate()
    {
        if (!IsValid())
            return 0;
        var tests = (CalcRenderingFlag)(overrideCalcRenderingFlag >= 0 ? overrideCalcRenderingFlag : usingCalcRenderingFlag);
        var visible = (tests & CalcRenderingFlag.CameraFrustum) == 0 || !IsCanEnableCulling()
            || ((CalcRenderingFlag)renderingFlag & CalcRenderingFlag.CameraFrustum) == 0 || cullingState != CullingState.Culled;
        visible = visible && (tests & CalcRenderingFlag.ForceRenderingOff) == 0;
        actorRender!.SetForceRenderingOff(!visible);
        isRenderActive = visible;
        return 10;
    }

    protected override void OnEnable()
    {
        isActive = true;
        if (!IsAlive(actorRender))
            actorRender = GetComponent<ActorRender>();
        isDirtyCulling = true;
    }

    protected override void Start()
    {
        SetQualityLevel(SRPActors.Instance.GetActorGlobalQualityLevel());
        if ((assetMask & AssetMaskFlag.UI) == 0)
            SRPActors.Instance.AddSRPActor(this);
    }

    protected override void OnDisable()
    {
        isActive = false;
        isDirtyCulling = true;
    }

    protected override void OnDestroy()
    {
        SRPActors.Instance.RemoveSRPActor(this);
        DropCullingSlot(false);
        renderingFlag = -1;
    }

    private float CullingDistance()
    {
        defaultMaxDistance = SRPActors.Instance.GetDefaultMaxDistance((int)assetMask);
        return maxDistance > 0f ? maxDistance : defaultMaxDistance;
    }

    private void SetBoth(CalcRenderingFlag flag, bool on)
    {
        renderingFlag = With(renderingFlag, flag, on);
        usingCalcRenderingFlag = With(usingCalcRenderingFlag, flag, on);
    }

    private static int With(int flags, CalcRenderingFlag flag, bool on) => on ? flags | (int)flag : flags & ~(int)flag;
}
