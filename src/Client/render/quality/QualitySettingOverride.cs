/*
 * Holds the quality values that scripts set in place of those of the active pipeline asset.
 * Setters store what they are given without checking it; the matching getter decides at read time
 * whether the stored value counts, and otherwise reads the asset, the pipeline context or a
 * constant. Nothing is copied from the asset, so a switch of asset shows at the next read wherever
 * no override stands. Culling overrides live in two lists, one entry per asset mask, which are
 * null until the first set.
 */
using Tev.Rendering.SimpleDayNight;
using Tev.Rendering.SRP.Modules;

namespace Tev.Rendering.SRP;

/// <summary>
/// Script overrides of single values of the active pipeline asset; -1 (for most, any negative value) means the
/// asset's value. Lives for the process: only <see cref="ResetOverrideQualitySetting"/> empties it. Main thread.
/// </summary>
public static class QualitySettingOverride
{
    private const float DefaultCullingNear = 100f;
    /// <summary>
    /// Also the fallback of the actor lookup, so a change here moves the effect distance and the
    /// actor distance together.
    /// </summary>
    private const float DefaultMaxDistance = 100f;
    private const float DefaultScreenSizeCulling = 0.01f;

    /// <summary>
    /// Three states: -1 takes the asset's switch, 1 is on, and any other number is off, so 2 and -2
    /// both turn shadows off. The HDR override reads its number differently.
    /// </summary>
    public static int s_supportShadow = -1;
    public static int s_staticShadow = -1;
    /// <summary>
    /// Only -1 counts as unset, not negatives in general, because a mask with bit 31 set is a
    /// negative int: int.MinValue is a valid override and reads back as 0x80000000.
    /// </summary>
    public static int s_dayShadowRenderingLayerMask = -1;
    public static int s_nightShadowRenderingLayerMask = -1;
    public static float s_shadowDistance = -1f;
    public static int s_opaqueSortingCriteria = -1;
    public static int s_transparentSortingCriteria = -1;
    /// <summary>
    /// Entries are matched by the exact mask value, not by shared bits: masks 1 and 3 are separate
    /// entries.
    /// </summary>
    public static List<ModulesSetting.CullingItem>? s_overrideCullingSettings;
    public static int s_effectsOverrideQualityLevel = -1;
    public static List<ModulesSetting.ActorCullingItem>? s_overrideActorCullingSettings;
    public static float s_sceneLODOverrideMinDistance = -1f;
    public static float s_sceneLODOverrideMaxDistance = -1f;
    /// <summary>
    /// Any negative number is unset and any non-zero positive one is on, so 2 means on here but off
    /// for the shadow switches.
    /// </summary>
    public static int s_SupportHDR = -1;

    /// <summary>
    /// Fetched at each use rather than kept, so the getters follow a change of asset. It can be
    /// null, which is why each reader carries its own fallback.
    /// </summary>
    private static TevRenderPipelineAsset? Asset => SRPEngine.GetPipelineAsset();

    public static void SetOverrideSupportShadow(int value) => s_supportShadow = value;

    public static bool IsSupportShadow() => s_supportShadow == -1 ? Asset?.shadow.isSupportShadow ?? false : s_supportShadow == 1;

    public static void SetOverrideStaticShadow(int value) => s_staticShadow = value;

    public static bool IsStaticShadow() => s_staticShadow == -1 ? Asset?.shadow.isStaticShadow ?? false : s_staticShadow == 1;

    public static void SetOverrideDayShadowRenderingLayerMask(int value) => s_dayShadowRenderingLayerMask = value;

    public static void SetOverrideNightShadowRenderingLayerMask(int value) => s_nightShadowRenderingLayerMask = value;

    /// <summary>The night override at night, else the day override; -1 takes the context's shadow setting.</summary>
    public static uint GetOverrideShadowRenderingLayerMask(PipelineContext context)
    {
        // May be null; the mask is then 0 unless an override is set.
        var shadow = context.shadowSetting;
        // Day or night is asked at each call, so the two stored masks swap without a new set. An
        // unset night override falls to the setting's night mask, never to the day override.
        if (SimpleDayNightManager.Instance.isNight)
            return s_nightShadowRenderingLayerMask == -1 ? (uint)(shadow?.nightRenderingLayerMask ?? 0) : (uint)s_nightShadowRenderingLayerMask;
        return s_dayShadowRenderingLayerMask == -1 ? (uint)(shadow?.renderingLayerMask ?? 0) : (uint)s_dayShadowRenderingLayerMask;
    }

    public static void SetOverrideShadowDistance(float value) => s_shadowDistance = value;

    /// <summary>
    /// 0 is a real override and gives a distance of 0; only a negative value reaches the asset.
    /// </summary>
    public static float GetShadowDistance() => s_shadowDistance >= 0f ? s_shadowDistance : Asset?.shadow.shadowDistance ?? 100f;

    /// <summary>Updates the first override of the mask, else appends one.</summary>
    public static void SetOverrideCullingSetting(int assetMask, float cullingNear, float maxDistance, float screenSizeCulling)
    {
        s_overrideCullingSettings ??= [];
        // Reusing the entry keeps one per mask, which the clear method relies on: it removes a
        // single entry.
        var item = s_overrideCullingSettings.Find(c => c.assetMask == assetMask);
        if (item is null)
        {
            item = new ModulesSetting.CullingItem { assetMask = assetMask };
            s_overrideCullingSettings.Add(item);
        }
        // Stored even when 0 or negative. Such a value makes the getter pass over the whole entry,
        // so it works as a way to suspend an override without removing it.
        item.cullingNear = cullingNear;
        item.maxDistance = maxDistance;
        item.screenSizeCulling = screenSizeCulling;
    }

    /// <summary>The first override of the mask whose three values are all above 0, else the asset's entry, else 100, 100, 0.01.</summary>
    public static void GetOverrideCullingSetting(int assetMask, out float cullingNear, out float maxDistance, out float screenSizeCulling)
    {
        var item = FindMask(s_overrideCullingSettings, assetMask);
        // The three values stand or fall together: an override of 0, 50, 0.1 is dropped entirely
        // and the asset's three values are used, not the 50 mixed with them.
        if (item is not null && item.cullingNear > 0f && item.maxDistance > 0f && item.screenSizeCulling > 0f)
        {
            cullingNear = item.cullingNear;
            maxDistance = item.maxDistance;
            screenSizeCulling = item.screenSizeCulling;
            return;
        }
        GetOriginCullingSetting(assetMask, out cullingNear, out maxDistance, out screenSizeCulling);
    }

    /// <summary>The asset's entry of the mask, else 100, 100, 0.01.</summary>
    public static void GetOriginCullingSetting(int assetMask, out float cullingNear, out float maxDistance, out float screenSizeCulling)
    {
        // Set first because the out values must be filled before the early return below.
        cullingNear = DefaultCullingNear;
        maxDistance = DefaultMaxDistance;
        screenSizeCulling = DefaultScreenSizeCulling;
        // A null at any step of this chain gives a null list, which the lookup treats as no entry.
        var item = FindMask(Asset?.modulesSetting?.effect.cullings, assetMask);
        if (item is null)
            return;
        // Taken as they stand: a 0 in the asset reaches the caller, whereas a 0 in an override is
        // rejected.
        cullingNear = item.cullingNear;
        maxDistance = item.maxDistance;
        screenSizeCulling = item.screenSizeCulling;
    }

    public static void ClearOverrideCullingSetting(int assetMask)
    {
        // -1 covers both a list that was never created and a mask without an entry, so clearing
        // twice does nothing.
        var index = s_overrideCullingSettings?.FindIndex(c => c.assetMask == assetMask) ?? -1;
        if (index >= 0)
            s_overrideCullingSettings!.RemoveAt(index);
    }

    public static void SetEffectsOverrideQualityLevel(int level) => s_effectsOverrideQualityLevel = level;

    public static int GetEffectsOverrideQualityLevel() => s_effectsOverrideQualityLevel >= 0 ? s_effectsOverrideQualityLevel : GetEffectsOriginQualityLevel();

    /// <summary>
    /// Without an asset the highest fallback applies, Perfect, rather than an error.
    /// </summary>
    public static int GetEffectsOriginQualityLevel() => (int)(Asset?.quality.qualityLevel ?? SRPQualityLevel.Perfect);

    public static void SetActorOverrideCullingSetting(int assetMask, float maxDistance)
    {
        s_overrideActorCullingSettings ??= [];
        var item = s_overrideActorCullingSettings.Find(c => c.assetMask == assetMask);
        if (item is null)
        {
            item = new ModulesSetting.ActorCullingItem { assetMask = assetMask };
            s_overrideActorCullingSettings.Add(item);
        }
        item.maxDistance = maxDistance;
    }

    /// <summary>The first override of the mask with a distance of 0 or more, else the asset's entry, else 100.</summary>
    public static void GetActorOverrideCullingSetting(int assetMask, out float maxDistance)
    {
        var item = FindActorMask(s_overrideActorCullingSettings, assetMask);
        // 0 is accepted here, unlike in the effect culling: an actor override of 0 yields 0, and
        // -1 yields the asset's distance.
        if (item is not null && item.maxDistance >= 0f)
        {
            maxDistance = item.maxDistance;
            return;
        }
        GetActorOriginCullingSetting(assetMask, out maxDistance);
    }

    public static void GetActorOriginCullingSetting(int assetMask, out float maxDistance) =>
        maxDistance = FindActorMask(Asset?.modulesSetting?.actor.cullings, assetMask)?.maxDistance ?? DefaultMaxDistance;

    public static void ClearActorOverrideCullingSetting(int assetMask)
    {
        var index = s_overrideActorCullingSettings?.FindIndex(c => c.assetMask == assetMask) ?? -1;
        if (index >= 0)
            s_overrideActorCullingSettings!.RemoveAt(index);
    }

    /// <summary>
    /// The minimum and maximum are resolved separately. Overriding only one pairs it with the
    /// asset's other value, and the two are not compared here.
    /// </summary>
    public static void SetSceneLODOverrideMinDistance(float value) => s_sceneLODOverrideMinDistance = value;

    public static void SetSceneLODOverrideMaxDistance(float value) => s_sceneLODOverrideMaxDistance = value;

    public static float GetSceneLODOverrideMinDistance() => s_sceneLODOverrideMinDistance >= 0f ? s_sceneLODOverrideMinDistance : GetSceneLODOriginMinDistance();

    public static float GetSceneLODOverrideMaxDistance() => s_sceneLODOverrideMaxDistance >= 0f ? s_sceneLODOverrideMaxDistance : GetSceneLODOriginMaxDistance();

    public static float GetSceneLODOriginMinDistance() => Asset?.lodSetting?.cpuCullingSetting.minDistance ?? 0f;

    public static float GetSceneLODOriginMaxDistance() => Asset?.lodSetting?.cpuCullingSetting.maxDistance ?? 0f;

    public static void SetOverrideSupportHDR(int value) => s_SupportHDR = value;

    /// <summary>Negative: the context tier's HDR switch; else any non-zero value is on.</summary>
    public static bool IsSupportHDR(PipelineContext context) => s_SupportHDR < 0 ? context.quality?.isHDR ?? false : s_SupportHDR != 0;

    public static void SetOverrideOpaqueSortingOpaqueCriteria(int criteria) => s_opaqueSortingCriteria = criteria;

    /// <summary>
    /// The fallback is the caller's own criteria, not the asset's; 0 is a valid override and
    /// replaces them.
    /// </summary>
    public static int GetOverrideOpaqueSortingCriteria(int criteria) => s_opaqueSortingCriteria >= 0 ? s_opaqueSortingCriteria : criteria;

    public static void SetOverrideTransparentSortingCriteria(int criteria) => s_transparentSortingCriteria = criteria;

    public static int GetOverrideTransparentSortingCriteria(int criteria) => s_transparentSortingCriteria >= 0 ? s_transparentSortingCriteria : criteria;

    /// <summary>Every override back to none, except the static-shadow and shadow-distance overrides, which stay.</summary>
    public static void ResetOverrideQualitySetting()
    {
        s_supportShadow = -1;
        s_dayShadowRenderingLayerMask = -1;
        s_nightShadowRenderingLayerMask = -1;
        s_opaqueSortingCriteria = -1;
        s_transparentSortingCriteria = -1;
        // Emptied rather than set to null, so the list object stays the same for anyone holding
        // it.
        s_overrideCullingSettings?.Clear();
        s_effectsOverrideQualityLevel = -1;
        s_overrideActorCullingSettings?.Clear();
        s_sceneLODOverrideMinDistance = -1f;
        s_sceneLODOverrideMaxDistance = -1f;
        s_SupportHDR = -1;
    }

    // Plain loops: the culling modules read these for many objects every frame, and a predicate would allocate.
    private static ModulesSetting.CullingItem? FindMask(List<ModulesSetting.CullingItem>? items, int assetMask)
    {
        if (items is null)
            return null;
        foreach (var item in items)
        {
            if (item.assetMask == assetMask)
                return item;
        }
        return null;
    }

    private static ModulesSetting.ActorCullingItem? FindActorMask(List<ModulesSetting.ActorCullingItem>? items, int assetMask)
    {
        if (items is null)
            return null;
        foreach (var item in items)
        {
            if (item.assetMask == assetMask)
                return item;
        }
        return null;
    }
}
