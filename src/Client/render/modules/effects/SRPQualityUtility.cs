using Engine;

namespace Tev.Rendering.SRP.Modules;

/// <summary>Stateless helpers over the rendering-layer tier bits (32 Good, 64 Normal, 128 Low), used by content tools.</summary>
public static class SRPQualityUtility
{
    private const uint TierBits = 1 | 32 | 64 | 128;

    /// <summary>Default (1): always; else bit 32 below Good, 64 below Normal, 128 below Low; else never.</summary>
    public static bool RendererIsShowInQualityLevel(Renderer renderer, int level)
    {
        var mask = renderer.renderingLayerMask;
        if ((mask & 1) != 0)
            return true;
        if ((mask & 32) != 0)
            return level < 1;
        if ((mask & 64) != 0)
            return level < 2;
        if ((mask & 128) != 0)
            return level < 3;
        return false;
    }

    /// <summary>Marks the renderer to be shown only at levels better than <paramref name="level"/>.</summary>
    public static void HideRenderer(Renderer renderer, int level)
    {
        var mask = renderer.renderingLayerMask & ~TierBits;
        mask |= level switch
        {
            (int)SRPQualityLevel.Good => 32u,
            (int)SRPQualityLevel.Normal => 64u,
            (int)SRPQualityLevel.Low => 128u,
            _ => 0u,
        };
        renderer.renderingLayerMask = mask;
    }

    /// <summary>Appends the renderers of <paramref name="effect"/> and its children shown at the level.</summary>
    public static void GetShowRenderersInQualityLevel(GameObject effect, int level, List<Renderer> list, bool includeInactive) =>
        Collect(effect, level, list, includeInactive, true);

    /// <summary>Appends the renderers of <paramref name="effect"/> and its children hidden at the level.</summary>
    public static void GetHideRenderersInQualityLevel(GameObject effect, int level, List<Renderer> list, bool includeInactive) =>
        Collect(effect, level, list, includeInactive, false);

    private static void Collect(GameObject effect, int level, List<Renderer> list, bool includeInactive, bool shown)
    {
        foreach (var renderer in effect.GetComponentsInChildren<Renderer>(includeInactive))
        {
            if (RendererIsShowInQualityLevel(renderer, level) == shown)
                list.Add(renderer);
        }
    }
}
