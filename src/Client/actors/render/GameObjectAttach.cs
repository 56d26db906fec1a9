using Engine;
using Tev.Rendering.SRP.Modules;
using Vorlune;

namespace Game;

/// <summary>
/// Marker for an effect attach point. It loads nothing itself: it tells the scripts, through
/// <see cref="EventDispatcher"/>, when it becomes enabled (one frame later, through the scheduler's next-frame
/// list), disabled, or destroyed; the scripts load the effect and hand it back through <see cref="OnLoadComplete"/>,
/// which applies the point's quality overrides and rendering switch to it. Nothing is reported while no dispatcher
/// exists. Main thread.
/// </summary>
public class GameObjectAttach : MonoBehaviour, IGameObjectAttach
{
    private readonly Action announceEnable;
    private bool isDisableEffect;
    private int effectOverrideQualityLevel = -1;
    private int effectQualityOverrideFlag = -1;
    private bool isForceRenderingOff;
    private SRPEffect? srpEffect;
    private UI3DModel? ui3DModel;

    /// <summary>The load priority asked of the scripts; none reads as low.</summary>
    public IGameObjectAttach.EnumResLoadPriority mResLoadPriority = IGameObjectAttach.EnumResLoadPriority.none;

    public AssetID asset;

    /// <summary>Kept for the scripts' loader; the component does not read it.</summary>
    public bool IsSyncLayer = true;

    private bool m_disable;

    public GameObjectAttach() => announceEnable = AnnounceEnable;

    /// <summary>The effect asset; a value equal to the stored one (both names) is not written.</summary>
    public AssetID Asset
    {
        get => asset;
        set
        {
            if (!asset.Equals(value))
                asset = value;
        }
    }

    public string? BundleName
    {
        get => asset.BundleName;
        set => asset.BundleName = value;
    }

    public string? AssetName
    {
        get => asset.AssetName;
        set => asset.AssetName = value;
    }

    /// <summary>The stored priority, or low when none is stored, for every variant.</summary>
    public int ResLoadPriority =>
        mResLoadPriority == IGameObjectAttach.EnumResLoadPriority.none ? (int)IGameObjectAttach.EnumResLoadPriority.low : (int)mResLoadPriority;

    public virtual IGameObjectAttach.EnumResLoadPriority GetDefaultEnumResLoadPriority() => IGameObjectAttach.EnumResLoadPriority.low;

    /// <summary>The UI model showing this attach point; set by the model itself.</summary>
    public void SetUI3DModel(UI3DModel? ui3DModel) => this.ui3DModel = ui3DModel;

    /// <summary>Whether scene optimisation has switched the effect off.</summary>
    public bool IsSceneOptimize() => isDisableEffect;

    /// <summary>
    /// Switches the effect off (its overrides go back to the global ones, the effect is forgotten and a disable is
    /// reported) or on again (a fresh enable report is queued for the next frame). Without a dispatcher only the
    /// flag changes.
    /// </summary>
    public void SetIsDisableEffect(bool isDisableEffect)
    {
        this.isDisableEffect = isDisableEffect;
        var dispatcher = EventDispatcher.Instance;
        if (!IsAlive(dispatcher))
            return;
        if (!isDisableEffect)
        {
            Scheduler.Delay(announceEnable);
            return;
        }
        if (IsAlive(srpEffect))
        {
            srpEffect.SetOverrideQualityLevel(-1);
            srpEffect.SetOverrideCalcRenderingFlag(-1);
        }
        srpEffect = null;
        dispatcher.OnGameObjAttachDisable(this);
        ForgetUIModel();
    }

    /// <summary>
    /// Scene optimisation: a changed quality level is stored and, unless the effect is switched off, applied to a
    /// loaded effect; then the switch is set, which reports a fresh enable or disable.
    /// </summary>
    public void SetIsSceneOptimize(bool isDisableEffect, int effectOverrideQualityLevel)
    {
        if (effectOverrideQualityLevel != this.effectOverrideQualityLevel)
        {
            this.effectOverrideQualityLevel = effectOverrideQualityLevel;
            if (!isDisableEffect && IsAlive(srpEffect))
                srpEffect.SetOverrideQualityLevel(effectOverrideQualityLevel);
        }
        SetIsDisableEffect(isDisableEffect);
    }

    public void SetEffectQualityOverrideFlag(int effectQualityOverrideFlag)
    {
        if (effectQualityOverrideFlag == this.effectQualityOverrideFlag)
            return;
        this.effectQualityOverrideFlag = effectQualityOverrideFlag;
        if (IsAlive(srpEffect))
            srpEffect.SetOverrideCalcRenderingFlag(effectQualityOverrideFlag);
    }

    /// <summary>Forces the loaded effect's renderers off (or lets them on); applied at once to a loaded effect.</summary>
    public void SetForceRenderingOff(bool isForceRenderingOff)
    {
        if (isForceRenderingOff == this.isForceRenderingOff)
            return;
        this.isForceRenderingOff = isForceRenderingOff;
        if (IsAlive(srpEffect))
            srpEffect.SetForceRendereringOff(isForceRenderingOff);
    }

    /// <summary>The scripts hand back the effect they loaded for this point; it takes the point's overrides and switch.</summary>
    public virtual void OnLoadComplete(GameObject effect)
    {
        srpEffect = IsAlive(effect) ? effect.GetComponent<SRPEffect>() : null;
        if (IsAlive(srpEffect))
        {
            if (effectOverrideQualityLevel != -1)
                srpEffect.SetOverrideQualityLevel(effectOverrideQualityLevel);
            if (effectQualityOverrideFlag != -1)
                srpEffect.SetOverrideCalcRenderingFlag(effectQualityOverrideFlag);
            srpEffect.SetForceRendereringOff(isForceRenderingOff);
        }
        if (IsAlive(ui3DModel))
        {
            ui3DModel.RefreshGameObjectAttach(this);
            ui3DModel.RefreshGameObjectRenderers(this);
        }
    }

    protected override void OnEnable()
    {
        if (!isDisableEffect)
            Scheduler.Delay(announceEnable);
        m_disable = false;
    }

    protected override void OnDisable()
    {
        var dispatcher = EventDispatcher.Instance;
        if (IsAlive(dispatcher))
        {
            dispatcher.OnGameObjAttachDisable(this);
            ForgetUIModel();
        }
        m_disable = true;
    }

    protected override void OnDestroy()
    {
        var dispatcher = EventDispatcher.Instance;
        if (IsAlive(dispatcher))
            dispatcher.OnGameObjAttachDestroyed(this);
        ui3DModel = null;
    }

    private void ForgetUIModel()
    {
        if (IsAlive(ui3DModel))
            ui3DModel.ClearGameObjectAttach(this);
    }

    // Runs one frame after the enable; skipped when the attach point was disabled, switched off or destroyed in between.
    private void AnnounceEnable()
    {
        if (!IsAlive(this) || !enabled || isDisableEffect || m_disable)
            return;
        var dispatcher = EventDispatcher.Instance;
        if (IsAlive(dispatcher))
            dispatcher.OnGameObjAttachEnable(this);
    }
}
