/*
 * Resolves the property names used by ColorLutPost once. The table texture is bound globally, so
 * other passes can sample it; the remaining ids are set on the material that renders the table.
 */
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Shader property ids of the colour-lookup post.</summary>
public static class ColorLutConstantBuffer
{
    public static readonly int lutParams = Shader.PropertyToID("_Lut_Params");
    public static readonly int colorBalance = Shader.PropertyToID("_ColorBalance");
    public static readonly int colorLutTexture = Shader.PropertyToID("_ColorLutTexture");
    public static readonly int hueSatCon = Shader.PropertyToID("_HueSatCon");
    public static readonly int colorFilter = Shader.PropertyToID("_ColorFilter");
    public static readonly int tonemapParams1 = Shader.PropertyToID("_TonemapParams1");
    /// <summary>
    /// Factors E and F, then white level and white clip.
    /// </summary>
    public static readonly int tonemapParams2 = Shader.PropertyToID("_TonemapParams2");
}
