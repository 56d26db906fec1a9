using Engine;
using Tev.Rendering.SRP.Modules;
using Vorlune;

namespace Game;

/// <summary>
/// Marker for an effect attach point. It loads nothing itself: it tells the scripts, through
/// <see cref="EventDispatcher"/>, when it becomes enabled (one frame later, through the scheduler's
/// next-frame list), disabled, or destroyed, and the scripts load or release the effect. Nothing is
/// reported while no dispatcher exists. Main thread.
/// </summary>
public class GameObjectAttach : MonoBehaviour
{
    private readonly Action announceEnable;
    private bool isDisableEffect;
    private bool m_disable;
    private bool isForceRenderingOff;
    private SRPEffect? srpEffect;

    public GameObjectAttach() => announceEnable = AnnounceEnable;

    /// <summary>The UI model this attach point sits under, set by <see cref="UI3DModel"/>; it takes the loaded effect in.</summary>
    [NonSerialized] public UI3DModel? ui3DModel;

    /// <summary>Whether scene optimisation has switched the effect off.</summary>
    public bool IsSceneOptimize() => isDisableEffect;

    /// <summary>
    /// Switches the effect off (reported as a disable) or on again (a fresh enable report is queued
    /// for the next frame). Without a dispatcher only the flag changes.
    /// </summary>
    public void SetIsDisableEffect(bool isDisableEffect)
    {
        this.isDisableEffect = isDisableEffect;
        if (isDisableEffect && IsAlive(ui3DModel))
            ui3DModel.ClearGameObjectAttach(this);
        var dispatcher = EventDispatcher.Instance;
        if (!IsAlive(dispatcher))
            return;
        if (isDisableEffect)
            dispatcher.OnGameObjAttachDisable(this);
        else
            Scheduler.Delay(announceEnable);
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

    /// <summary>The scripts hand back the effect they loaded for this point; it takes the point's switches.</summary>
    public virtual void OnLoadComplete(GameObject effect)
    {
        srpEffect = IsAlive(effect) ? effect.GetComponent<SRPEffect>() : null;
        if (IsAlive(srpEffect))
            srpEffect.SetForceRendereringOff(isForceRenderingOff);
        if (!IsAlive(ui3DModel))
            return;
        ui3DModel.RefreshGameObjectAttach(this);
        ui3DModel.RefreshGameObjectRenderers(this);
    }

    protected override void OnEnable()
    {
        if (!isDisableEffect)
            Scheduler.Delay(announceEnable);
        m_disable = false;
    }

    protected override void OnDisable()
    {
        if (IsAlive(ui3DModel))
            ui3DModel.ClearGameObjectAttach(this);
        var dispatcher = EventDispatcher.Instance;
        if (IsAlive(dispatcher))
            dispatcher.OnGameObjAttachDisable(this);
        m_disable = true;
    }

    protected override void OnDestroy()
    {
        var dispatcher = EventDispatcher.Instance;
        if (IsAlive(dispatcher))
            dispatcher.OnGameObjAttachDestroyed(this);
    }

    // Runs one frame after the enable; skipped when the attach point was disabled, switched off
    // or destroyed in between.
    private void AnnounceEnable()
    {
        if (!IsAlive(this) || !enabled || isDisableEffect || m_disable)
            return;
        var dispatcher = EventDispatcher.Instance;
        if (IsAlive(dispatcher))
            dispatcher.OnGameObjAttachEnable(this);
    }
}
