using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Modules;

public sealed partial class SRPEffect
{
    /// <summary>Whether the effect's renderers can take bounds-culling slots now.</summary>
    public bool IsCanEnableCulling() =>
        isActive && (cullingFlag & CullingFlag.ScreenSize) != 0 && cullingRendererList.Count > 0 && Effects.Instance.IsGlobalCullingEnabled();

    /// <summary>
    /// Rebuilds the culling registrations when marked dirty: 0 when not dirty, else 1 + dropping the old slots + per
    /// renderer 100 when registered or 1 when missing.
    /// </summary>
    internal int UpdateCullingRegistration()
    {
        if (!isDirtyCulling)
            return 0;
        isDirtyCulling = false;
        var possible = IsCanEnableCulling();
        var cost = 1 + DropCullingSlots(!possible);
        if (!possible)
            return cost;
        QualitySettingOverride.GetOverrideCullingSetting((int)assetMask, out defaultCullingNear, out defaultMaxDistance, out defaultCullingSize);
        var flags = EnsureFlags();
        var ids = ListPool<int>.Get();
        var taken = false;
        var culling = BoundsCullings.Instance;
        for (var i = 0; i < cullingRendererList.Count; i++)
        {
            flags[i] |= (int)CalcRenderingFlag.ScreenSize;
            var item = cullingRendererList[i];
            if (item.renderer is not { } renderer || !IsAlive(renderer))
            {
                // Kept in place so that slot k stays renderer k.
                ids.Add(-1);
                cost += 1;
                continue;
            }
            RendererBounds(item, renderer, out var center, out var extents);
            ids.Add(culling.AddCullingBounds(center, extents, Near, Far, Size, this, i));
            taken = true;
            cost += 100;
        }
        cullingIds = ids;
        if (taken)
            SetTest(CalcRenderingFlag.ScreenSize, true);
        return cost;
    }

    /// <summary>
    /// Gives the slots back: 0 without slots, else 1 plus, when resetting, the cost of showing each renderer again.
    /// </summary>
    internal int DropCullingSlots(bool reset)
    {
        if (cullingIds is not { } ids)
            return 0;
        SetTest(CalcRenderingFlag.ScreenSize, false);
        cullingIds = null;
        var cost = 1;
        var culling = BoundsCullings.Instance;
        for (var k = 0; k < ids.Count; k++)
        {
            culling.RemoveCullingBounds(ids[k]);
            if (reset && k < cullingRendererList.Count)
            {
                SetPass(EnsureFlags(), k, CalcRenderingFlag.ScreenSize, true);
                cost += ReEvaluate(k);
            }
        }
        ListPool<int>.Release(ids);
        return cost;
    }

    /// <summary>
    /// Moves the slots with the effect: 0 without slots or when culling is not possible, 5 when unmoved, else 10 +
    /// 100 per renderer updated.
    /// </summary>
    internal int UpdateCullingBounds()
    {
        if (cullingIds is not { } ids || !IsCanEnableCulling())
            return 0;
        var t = transform;
        var position = t.position;
        var scale = t.lossyScale;
        if (Vector3.DistanceSquared(position, oldPositionWS) < MovedEpsilon && Vector3.DistanceSquared(scale, oldScaleWS) < MovedEpsilon)
            return 5;
        oldPositionWS = position;
        oldScaleWS = scale;
        QualitySettingOverride.GetOverrideCullingSetting((int)assetMask, out defaultCullingNear, out defaultMaxDistance, out defaultCullingSize);
        var cost = 10;
        var culling = BoundsCullings.Instance;
        for (var k = 0; k < ids.Count && k < cullingRendererList.Count; k++)
        {
            var item = cullingRendererList[k];
            if (item.renderer is not { } renderer || !IsAlive(renderer))
                continue;
            RendererBounds(item, renderer, out var center, out var extents);
            culling.UpdateCullingBounds(ids[k], center, extents, Near, Far, Size);
            cost += 100;
        }
        return cost;
    }

    /// <summary>
    /// Marks which renderers are large enough against the effect's average particle size: 1 when the test is off or
    /// the effect has no particle statistics (the test goes out of force), else 30. Nothing is re-evaluated here.
    /// </summary>
    internal int UpdateParticlesAverageSize(ModulesSetting.EffectSetting setting)
    {
        if (!setting.useParticlesAverageSizeCulling || particlesCount <= 0 || particlesAverageSize <= 0f)
        {
            SetTest(CalcRenderingFlag.ParticlesAverageSize, false);
            return 1;
        }
        SetTest(CalcRenderingFlag.ParticlesAverageSize, true);
        var threshold = particlesAverageSize * setting.particlesAverageSizePercent;
        var flags = EnsureFlags();
        for (var i = 0; i < cullingRendererList.Count; i++)
            SetPass(flags, i, CalcRenderingFlag.ParticlesAverageSize, cullingRendererList[i].size >= threshold);
        return 30;
    }

    /// <summary>
    /// The distance-based quality level: 0 when inactive, not allowed or without renderers; 1 when unchanged; else
    /// 1 + the cost of the quality results for the new level.
    /// </summary>
    public int UpdateQualityLod(ModulesSetting.EffectSetting setting, Vector3 cameraPosition)
    {
        if (!isActive || (cullingFlag & CullingFlag.QualityLod) == 0 || cullingRendererList.Count == 0)
            return 0;
        var d2 = Vector3.DistanceSquared(cameraPosition, transform.position);
        var current = overrideQualityLevel >= 0 ? overrideQualityLevel : qualityLevel;
        var level = current;
        foreach (var item in setting.qualityLods)
        {
            var itemLevel = (int)item.QualityLevel;
            if ((item.assetMask & (int)assetMask) == 0 || itemLevel <= current)
                continue;
            var own = itemLevel - 1 < qualityLodDistance.Length ? qualityLodDistance[itemLevel - 1] : 0f;
            var distance = own > 0f ? own : item.distance;
            if (d2 > distance * distance)
            {
                level = itemLevel;
                break;
            }
        }
        if (level == qualityLodLevel)
            return 1;
        SetTest(CalcRenderingFlag.QualityLod, true);
        qualityLodLevel = level;
        return 1 + CalcQualityResults(level, CalcRenderingFlag.QualityLod);
    }

    /// <summary>Level <c>Perfect</c>, the test out of force and cleared on every renderer, each re-evaluated.</summary>
    public void TryDisableQualityLod()
    {
        qualityLodLevel = (int)SRPQualityLevel.Perfect;
        SetTest(CalcRenderingFlag.QualityLod, false);
        var flags = EnsureFlags();
        for (var i = 0; i < cullingRendererList.Count; i++)
        {
            SetPass(flags, i, CalcRenderingFlag.QualityLod, false);
            ReEvaluate(i);
        }
    }

    private float Near => cullingNear > 0f ? cullingNear : defaultCullingNear;

    private float Far => maxDistance > 0f ? maxDistance : defaultMaxDistance;

    private float Size => screenSizeCulling > 0f ? screenSizeCulling : defaultCullingSize;

    private static void RendererBounds(RenderCullingItem item, Renderer renderer, out Vector3 center, out Vector3 extents)
    {
        center = renderer.bounds.center;
        extents = item.size * 0.5f * renderer.transform.lossyScale;
    }
}
