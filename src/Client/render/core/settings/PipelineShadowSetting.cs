using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Real-time shadow settings of a tier.</summary>
public sealed class PipelineShadowSetting
{
    public bool isSupportShadow;

    /// <summary>Cascade rendering spread over two or four frames.</summary>
    public bool isStaticShadow;

    /// <summary>0 until set in the asset.</summary>
    public ShadowmapResolution mainShadowmapResolution;

    public bool enablePixelShadow;

    /// <summary>Below this N·L the back-light shadow applies fully.</summary>
    [Range(0f, 1f)]
    public float backShadowThreshold = 0.45f;

    [Range(0f, 1f)]
    public float backShadowRange = 0.1f;

    public RenderingLayerMask renderingLayerMask = RenderingLayerMask.ShadowCaster;
    public RenderingLayerMask nightRenderingLayerMask = RenderingLayerMask.ShadowCaster;

    /// <summary>With static shadows, frames between shadow refreshes.</summary>
    public int delayRefreshFrame = 16;

    public float shadowDepthBias = 1f;
    public float shadowNormalBias = 1f;
    public float shadowDistance = 70f;

    [Range(0f, 1f)]
    public float shadowFadeDistance = 0.1f;

    public ShadowCascadesOption shadowCascades = ShadowCascadesOption.FourCascades;

    /// <summary>Cascade split ratios; two cascades use (x, 1, 0).</summary>
    public Vector3 shadowCascadesSplitRation = new(0.067f, 0.2f, 0.467f);

    /// <summary>
    /// Normalises the split, every frame. Each bound is applied lower first, so the lower bound wins when the
    /// two cross (four cascades of (0, 0, 0) become (0.001, 0.002, 0.003)).
    /// </summary>
    public void Update(PipelineContext context)
    {
        var s = shadowCascadesSplitRation;
        switch (shadowCascades)
        {
            case ShadowCascadesOption.FourCascades:
                s.X = Clamp(s.X, 0.001f, s.Y);
                s.Y = Clamp(s.Y, s.X + 0.001f, s.Z - 0.001f);
                s.Z = Clamp(s.Z, s.Y + 0.001f, 0.999f);
                break;
            case ShadowCascadesOption.TwoCascades:
                s = new Vector3(Clamp(s.X, 0.001f, 0.999f), 1f, 0f);
                break;
            default:
                s = new Vector3(1f, 0f, 0f);
                break;
        }
        shadowCascadesSplitRation = s;
    }

    public int GetCascadesCount() => shadowCascades switch
    {
        ShadowCascadesOption.TwoCascades => 2,
        ShadowCascadesOption.FourCascades => 4,
        _ => 1,
    };

    public Vector3 GetShadowCascadesSplitRatio() => shadowCascadesSplitRation;

    public bool IsSupportShadow() => isSupportShadow;

    public bool IsStaticShadow() => isStaticShadow;

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
