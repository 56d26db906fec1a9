namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Walks the registered actors at the main camera's begin under a per-frame cost budget, keeping each one's culling
/// box registered and up to date in <see cref="SceneObjBoundsCullings"/>; carries the actors' global switches.
/// Main thread.
/// </summary>
public sealed class SRPActors : SRPModule<SRPActors>
{
    private readonly Dictionary<SRPActor, int> srpActorDict = [];
    private readonly List<SRPActor?> srpActorList = [];
    private readonly Stack<int> freeSlotIndices = new();
    private int cullingUpdateOffset;
    private int globalOverrideQualityLevel = -1;
    private bool globalCullingEnabled = true;

    // The default distance of each mask, read once per walk: the walk checks thousands of actors a frame and the
    // settings it reads do not change within it.
    private readonly List<(int mask, float distance)> walkDistances = [];
    private bool isWalking;

    /// <summary>The walk's budget; the setting's budget every frame.</summary>
    public int maxStrideCost = 10000;

    protected override bool ServesCameras => true;

    /// <summary>Slots, empty ones included (tests).</summary>
    internal int SlotCount => srpActorList.Count;

    /// <summary>Registers an actor for the walk: the most recently freed slot, else a new one; twice is nothing.</summary>
    public void AddSRPActor(SRPActor actor)
    {
        if (srpActorDict.ContainsKey(actor))
            return;
        if (freeSlotIndices.TryPop(out var slot))
            srpActorList[slot] = actor;
        else
        {
            slot = srpActorList.Count;
            srpActorList.Add(actor);
        }
        srpActorDict.Add(actor, slot);
    }

    public void RemoveSRPActor(SRPActor actor)
    {
        if (!srpActorDict.Remove(actor, out var slot))
            return;
        srpActorList[slot] = null;
        freeSlotIndices.Push(slot);
    }

    public AttributeFlag GetAttributeFlag(PipelineContext context) => AttributeFlag.None;

    /// <summary>The default maximum distance of actors of <paramref name="assetMask"/> (the override table's value).</summary>
    public float GetDefaultMaxDistance(int assetMask)
    {
        if (isWalking)
        {
            foreach (var (mask, distance) in walkDistances)
            {
                if (mask == assetMask)
                    return distance;
            }
        }
        QualitySettingOverride.GetActorOverrideCullingSetting(assetMask, out var read);
        if (isWalking)
            walkDistances.Add((assetMask, read));
        return read;
    }

    /// <summary>The global override when 0 or more, else the active asset's tier (<c>Perfect</c> without an asset).</summary>
    public int GetActorGlobalQualityLevel() =>
        globalOverrideQualityLevel >= 0 ? globalOverrideQualityLevel : (int)(SRPEngine.GetPipelineAsset()?.quality.qualityLevel ?? SRPQualityLevel.Perfect);

    /// <summary>Stored for actors that start afterwards.</summary>
    public void SetGlobalOverrideQualityLevel(int level) => globalOverrideQualityLevel = level;

    public bool IsGlobalCullingEnabled() => globalCullingEnabled;

    /// <summary>On a change every registered actor rebuilds its registration and is re-evaluated.</summary>
    public void SetGlobalCullingEnabled(bool enabled)
    {
        if (enabled == globalCullingEnabled)
            return;
        globalCullingEnabled = enabled;
        foreach (var actor in srpActorList)
        {
            if (actor is null)
                continue;
            actor.SetDirtyCulling();
            actor.ReEvaluate();
        }
    }

    /// <summary>Forces off (or back on) every registered actor whose mask shares a bit with <paramref name="assetMaskFlag"/>.</summary>
    public void SetForceRendereringOff(bool isForceRenderingOff, AssetMaskFlag assetMaskFlag)
    {
        foreach (var actor in srpActorList)
        {
            if (actor is not null && (actor.assetMask & assetMaskFlag) != 0)
                actor.SetForceRendereringOff(isForceRenderingOff);
        }
    }

    public override void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRenderBegin || !pipelineContext.isMainCamera || pipelineContext.modulesSetting?.actor is not { } setting)
            return;
        maxStrideCost = setting.budgetPerFrame;
        if (setting.isDirty)
            Restart(setting);
        var budget = maxStrideCost;
        walkDistances.Clear();
        isWalking = true;
        try
        {
            while (cullingUpdateOffset < srpActorList.Count)
            {
                var actor = srpActorList[cullingUpdateOffset++];
                if (actor is null || !setting.useCulling)
                    continue;
                budget -= actor.UpdateCullingBounds() + actor.UpdateCullingRegistration();
                if (budget < 1)
                    break;
            }
        }
        finally
        {
            isWalking = false;
        }
        if (cullingUpdateOffset >= srpActorList.Count)
            cullingUpdateOffset = 0;
    }

    private void Restart(ModulesSetting.ActorSetting setting)
    {
        setting.isDirty = false;
        cullingUpdateOffset = 0;
        foreach (var actor in srpActorList)
        {
            if (actor is null)
                continue;
            actor.SetDirtyCulling();
            if (!setting.useCulling)
                actor.DropCullingSlot(true);
            if (!setting.useQualityLod)
                actor.TryDisableQualityLod();
        }
    }
}
