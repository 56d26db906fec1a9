/*
 * Holds planar water's tier switch plus separate switches, sizes and formats for reflection and
 * refraction.
 */
using Engine;

namespace Tev.Rendering.SRP;

public sealed class PlanarWaterSettings : BaseFeatureSetting
{
    public bool enableReflection;
    public RtDimensionSize reflectionRTSize = RtDimensionSize.Percent50;
    public ColorRtForamt reflectionRTFormat = ColorRtForamt.RGB565;
    public bool enableRefraction;
    public RtDimensionSize refractionRTSize = RtDimensionSize.Percent50;
    public ColorRtForamt refractionRTFormat = ColorRtForamt.RGB565;

    /// <summary>
    /// The attribute does not clamp values assigned from code.
    /// </summary>
    [Range(0f, 1f)]
    public float cullScreenSize = 0.01f;

    [Range(0, 10)]
    public int maxPlanarWaterCount = 2;
}
