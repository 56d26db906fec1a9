using Engine;

public partial class ActorRender
{
    // The timed render effects by kind, and the order they were first created in (the update order).
    [NonSerialized] private Dictionary<ActoRenderEffectType, IActorRenderEffect>? rendEffects;
    [NonSerialized] private List<IActorRenderEffect>? rendEffectOrder;

    /// <summary>
    /// Returns the actor to its defaults before it goes back to the pool. The render list, the cached arrays, the
    /// offsets, the parts' meshes and the rendering and culled state are kept.
    /// </summary>
    public void ResetAll()
    {
        overrideMaterial = null;
        isHdTexture = false;
        isDisableAllAttachEffect = false;
        isMultiColor = false;
        isActorGray = false;
        isFlowEffect = false;
        isModifyFlowEffect = false;
        isScenePlanarShadow = false;
        attachEffectsQualityOverrideFlag = -1;
        effectQualityLevel = -1;
        if (IsAlive(srpActor))
            srpActor.maxDistance = -1f;
        if (allAttachEffects is not null)
        {
            foreach (var attach in allAttachEffects)
            {
                if (IsAlive(attach))
                    ReleaseAttachSwitches(attach);
            }
        }
        if (partEffectAttaches is not null)
        {
            foreach (var list in partEffectAttaches.Values)
            {
                foreach (var attach in list)
                    ReleasePartAttach(attach);
                list.Clear();
            }
            partEffectAttaches.Clear();
        }
        SetIsCastShadow(false);
        StopAllRenderEffects();
        SetRenderingLayerMask(1);
        RemoveHighQualityShadow();
        SetSortingOrder(0);
        if (GetAnimator() is not null)
            SetIsCulled(true);
        DiscardAlphaRecords();
        ReleaseRimSlots();
        materialQuality = ActorMaterialQuality.High;
        UpdateSharedMaterials();
    }

    /// <summary>Each created render effect's per-frame step, in the order the effects were first created.</summary>
    public void UpdateAllRenderEffects()
    {
        if (rendEffectOrder is null)
            return;
        foreach (var effect in rendEffectOrder)
            effect.UpdateEffect();
    }

    /// <summary>Stops every created render effect; they stay created.</summary>
    public void StopAllRenderEffects()
    {
        if (rendEffectOrder is null)
            return;
        foreach (var effect in rendEffectOrder)
            effect.StopEffect();
    }

    /// <summary>The created render effect of a kind, or none.</summary>
    public IActorRenderEffect? GetRenderEffect(ActoRenderEffectType type) =>
        rendEffects is not null && rendEffects.TryGetValue(type, out var effect) ? effect : null;

    /// <summary>Keeps a newly made render effect for the life of the component; a kind is kept once.</summary>
    internal bool AddRenderEffect(IActorRenderEffect effect)
    {
        rendEffects ??= [];
        rendEffectOrder ??= [];
        if (!rendEffects.TryAdd(effect.GetEffectType(), effect))
            return false;
        rendEffectOrder.Add(effect);
        return true;
    }

    // Reset step 12: the timed effects' rim slots release their records here once they exist.
    partial void ReleaseRimSlots();
}
