using Engine;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Walks the registered effects at the main camera's begin under a per-frame cost budget: quality level, bounds
/// and culling registrations, particle-size test and distance-based quality level; asks the frame for the depth map
/// while soft-particle effects are enabled; and carries the effects' global switches. Main thread.
/// </summary>
public sealed class Effects : SRPModule<Effects>
{
    private const int MaxOrderOffset = 30000;

    private readonly Dictionary<SRPEffect, int> effectDic = [];
    private readonly List<SRPEffect?> effectList = [];
    private readonly Stack<int> freeSlotIndices = new();

    // A set, not a counter: the component's own enable and a caller's OnEffectEnable both report one effect.
    private readonly HashSet<SRPEffect> softParticleEffects = [];
    private readonly Dictionary<int, int> offsetOrderDic = [];
    private int cullingUpdateOffset;
    private int curOrderOffset;
    private bool globalCullingEnabled = true;

    /// <summary>The walk's budget; the setting's budget every frame.</summary>
    public int maxStrideCost = 10000;

    protected override bool ServesCameras => true;

    /// <summary>Enabled soft-particle effects.</summary>
    public int softParticleEffect => softParticleEffects.Count;

    /// <summary>Slots, empty ones included (tests).</summary>
    internal int SlotCount => effectList.Count;

    /// <summary>Registers an effect for the walk: the most recently freed slot, else a new one; twice is nothing.</summary>
    public void AddEffect(SRPEffect effect)
    {
        if (effectDic.ContainsKey(effect))
            return;
        if (freeSlotIndices.TryPop(out var slot))
            effectList[slot] = effect;
        else
        {
            slot = effectList.Count;
            effectList.Add(effect);
        }
        effectDic.Add(effect, slot);
    }

    public void RemoveEffect(SRPEffect effect)
    {
        if (!effectDic.Remove(effect, out var slot))
            return;
        effectList[slot] = null;
        freeSlotIndices.Push(slot);
    }

    public AttributeFlag GetAttributeFlag(PipelineContext context) => softParticleEffects.Count > 0 ? AttributeFlag.DepthMap : AttributeFlag.None;

    public void OnEffectEnable(SRPEffect effect)
    {
        if ((effect.assetMask & AssetMaskFlag.SoftParticle) != 0)
            softParticleEffects.Add(effect);
    }

    public void OnEffectDisable(SRPEffect effect) => softParticleEffects.Remove(effect);

    public bool IsGlobalCullingEnabled() => globalCullingEnabled;

    /// <summary>On a change every registered effect rebuilds its registrations and is re-evaluated.</summary>
    public void SetGlobalCullingEnabled(bool enabled)
    {
        if (enabled == globalCullingEnabled)
            return;
        globalCullingEnabled = enabled;
        foreach (var effect in effectList)
        {
            if (effect is null)
                continue;
            effect.SetDirtyCulling();
            effect.ReEvaluateAll();
        }
    }

    /// <summary>Forces off (or back on) every registered effect whose mask shares a bit with <paramref name="assetMaskFlag"/>.</summary>
    public void SetForceRendereringOff(bool isForceRenderingOff, AssetMaskFlag assetMaskFlag)
    {
        foreach (var effect in effectList)
        {
            if (effect is not null && (effect.assetMask & assetMaskFlag) != 0)
                effect.SetForceRendereringOff(isForceRenderingOff);
        }
    }

    /// <summary>
    /// Gives the effect's renderers sorting orders by shared material so that equal materials draw together: a
    /// material seen before keeps its order, a new one takes the next. Only when the active asset asks for it and the
    /// effect is not a scene effect.
    /// </summary>
    public void TryUpateRendererOrder(SRPEffect effect)
    {
        if (SRPEngine.GetPipelineAsset()?.modulesSetting?.effect is not { useOrder: true } || (effect.assetMask & AssetMaskFlag.Scene) != 0)
            return;
        var added = 0;
        foreach (var item in effect.cullingRendererList)
        {
            if (item.renderer is not { } renderer || !Engine.Object.IsAlive(renderer) || renderer.sharedMaterial is not { } material)
                continue;
            var id = material.GetInstanceID();
            if (!offsetOrderDic.TryGetValue(id, out var order))
            {
                order = curOrderOffset + added;
                added++;
                offsetOrderDic.Add(id, order);
            }
            renderer.sortingOrder = order;
        }
        curOrderOffset += added;
        if (curOrderOffset >= MaxOrderOffset)
            curOrderOffset = -MaxOrderOffset;
    }

    public override void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRenderBegin || !pipelineContext.isMainCamera || pipelineContext.modulesSetting?.effect is not { } setting)
            return;
        maxStrideCost = setting.budgetPerFrame;
        if (setting.isDirty)
            Restart(setting);
        var budget = maxStrideCost;
        var level = QualitySettingOverride.GetEffectsOverrideQualityLevel();
        var cameraPosition = Cameras.cameraCullingPosition;
        while (cullingUpdateOffset < effectList.Count)
        {
            var effect = effectList[cullingUpdateOffset++];
            if (effect is null)
                continue;
            budget -= effect.SetQualityLevel(level);
            if (setting.useCulling)
                budget -= effect.UpdateCullingBounds() + effect.UpdateCullingRegistration() + effect.UpdateParticlesAverageSize(setting);
            if (setting.useQualityLod)
                budget -= effect.UpdateQualityLod(setting, cameraPosition);
            if (budget < 1)
                break;
        }
        if (cullingUpdateOffset >= effectList.Count)
            cullingUpdateOffset = 0;
    }

    private void Restart(ModulesSetting.EffectSetting setting)
    {
        setting.isDirty = false;
        cullingUpdateOffset = 0;
        foreach (var effect in effectList)
        {
            if (effect is null)
                continue;
            effect.SetDirtyCulling();
            if (!setting.useCulling)
                effect.DropCullingSlots(true);
            if (!setting.useQualityLod)
                effect.TryDisableQualityLod();
        }
    }
}
