using Engine;

namespace Tev.Rendering.SRP.Modules;

public sealed partial class SRPEffect
{
    private const uint GoodOnlyMask = 32;
    private const uint NormalOnlyMask = 64;
    private const uint LowOnlyMask = 128;

    /// <summary>
    /// Re-evaluates every present renderer; nothing for an inactive effect or one without renderers. Answers the cost.
    /// </summary>
    public int ReEvaluateAll()
    {
        if (!isActive || cullingRendererList.Count == 0)
            return 0;
        EnsureFlags();
        var cost = 0;
        for (var i = 0; i < cullingRendererList.Count; i++)
            cost += ReEvaluate(i);
        return cost;
    }

    /// <summary>
    /// Which renderers are shown at level <paramref name="level"/>, written into bit <paramref name="test"/> of their
    /// flags, each re-evaluated. The first computation records the renderers' tier masks and gives the tiered ones the
    /// default mask, so that the effect's level rather than the pipeline's tier filter decides.
    /// </summary>
    private int CalcQualityResults(int level, CalcRenderingFlag test)
    {
        if (renderingLayerMasks.Count == 0)
        {
            foreach (var item in cullingRendererList)
            {
                if (item.renderer is { } renderer && IsAlive(renderer) && renderer.renderingLayerMask is GoodOnlyMask or NormalOnlyMask or LowOnlyMask)
                {
                    renderingLayerMasks.Add(renderer.renderingLayerMask);
                    renderer.renderingLayerMask = 1;
                }
                else
                    renderingLayerMasks.Add(1);
            }
        }
        var flags = EnsureFlags();
        var cost = 0;
        for (var i = 0; i < cullingRendererList.Count; i++)
        {
            if (!IsAlive(cullingRendererList[i].renderer))
                continue;
            var mask = i < renderingLayerMasks.Count ? renderingLayerMasks[i] : 1u;
            var shown = mask switch
            {
                GoodOnlyMask => level == (int)SRPQualityLevel.Perfect,
                NormalOnlyMask => level <= (int)SRPQualityLevel.Good,
                LowOnlyMask => level != (int)SRPQualityLevel.Low,
                _ => true,
            };
            SetPass(flags, i, test, shown);
            cost += ReEvaluate(i);
        }
        return cost;
    }

    /// <summary>
    /// Switches renderer <paramref name="index"/> and its particle system by the tests in force and its passes:
    /// 0 (missing renderer, or hidden by quality or size), 1 (no particle system) or 10.
    /// </summary>
    private int ReEvaluate(int index)
    {
        if (index >= cullingRendererList.Count || cullingRendererList[index].renderer is not { } renderer || !IsAlive(renderer))
            return 0;
        var tests = Tests;
        var passes = (CalcRenderingFlag)EnsureFlags()[index];
        bool visible;
        var hiddenByQuality = false;
        if (Effects.Instance.IsGlobalCullingEnabled())
        {
            var pass = ((tests & CalcRenderingFlag.ScreenSize) == 0 || (passes & CalcRenderingFlag.ScreenSize) != 0)
                && ((tests & CalcRenderingFlag.QualityLod) == 0 || (passes & CalcRenderingFlag.QualityLod) != 0);
            hiddenByQuality = pass && (tests & CalcRenderingFlag.Quality) != 0 && (passes & CalcRenderingFlag.Quality) == 0;
            visible = pass && !hiddenByQuality;
            if (visible && (tests & CalcRenderingFlag.ParticlesAverageSize) != 0)
            {
                visible = (passes & CalcRenderingFlag.ParticlesAverageSize) != 0;
                hiddenByQuality = !visible;
            }
        }
        else
            visible = true;
        visible = visible && (tests & CalcRenderingFlag.ForceRenderingOff) == 0;
        renderer.forceRenderingOff = !visible;

        var system = ParticleSystemOf(index, renderer);
        if (system is null)
            return 1;
        if (hiddenByQuality)
        {
            // Hidden for good at this level: stopped rather than paused, so it does not hold its particles.
            if (!visible)
                system.Stop(false);
            return 0;
        }
        var main = system.main;
        if ((main.cullingMode == ParticleSystemCullingMode.Automatic && main.loop) || main.cullingMode == ParticleSystemCullingMode.Pause)
        {
            if (visible)
                system.Play(false);
            else
                system.Pause(false);
        }
        return 10;
    }

    private ParticleSystem? ParticleSystemOf(int index, Renderer renderer)
    {
        if (!rendererIndex2ParticleSystems.TryGetValue(index, out var system))
        {
            system = renderer.GetComponent<ParticleSystem>();
            rendererIndex2ParticleSystems.Add(index, system);
        }
        return IsAlive(system) ? system : null;
    }
}
