using System.Numerics;

namespace Engine;

/// <summary>
/// A directional, spot or point light. While enabled on an active object it is listed in <see cref="LightRegistry"/>,
/// which the render context culls each camera against. Values are kept in sensible ranges by the setters (angles,
/// strengths, distances); NaN keeps the previous value. Main thread.
/// </summary>
public sealed partial class Light : Behaviour
{
    /// <summary>Smallest and largest outer cone of a spot light, degrees.</summary>
    public const float MinSpotAngle = 1f;

    /// <inheritdoc cref="MinSpotAngle"/>
    public const float MaxSpotAngle = 179f;

    private LightType typeValue = LightType.Point;
    private Color colorValue = Color.white;
    private float intensityValue = 1f;
    private float bounceIntensityValue = 1f;
    private float rangeValue = 10f;
    private float spotAngleValue = 30f;
    private float innerSpotAngleValue = 21.80208f;
    private LightShadows shadowsValue = LightShadows.None;
    private float shadowStrengthValue = 1f;
    private float shadowBiasValue = 0.05f;
    private float shadowNormalBiasValue = 0.4f;
    private float shadowNearPlaneValue = 0.2f;
    private LightShadowResolution shadowResolutionValue = LightShadowResolution.FromQualitySettings;
    private int shadowCustomResolutionValue = -1;
    private int cullingMaskValue = -1;
    private uint renderingLayerMaskValue = 1;
    private LightmapBakeType lightmapBakeTypeValue = LightmapBakeType.Realtime;
    private LightBakingOutput bakingOutputValue = LightBakingOutput.Realtime;
    private Texture? cookieValue;
    private float cookieSizeValue = 10f;
    private LightRenderMode renderModeValue = LightRenderMode.Auto;

    /// <summary>Where this light sits in <see cref="LightRegistry"/>; -1 when not listed.</summary>
    internal int registryIndex = -1;

    /// <summary>Directional, spot or point. Default point.</summary>
    [SerializeField]
    public LightType type
    {
        get => typeValue;
        set => typeValue = value;
    }

    /// <summary>Colour of the light (sRGB, as picked); the pipeline multiplies it by <see cref="intensity"/>.</summary>
    [SerializeField]
    public Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    /// <summary>Brightness multiplier, 0 or more. Default 1.</summary>
    [SerializeField]
    public float intensity
    {
        get => intensityValue;
        set => intensityValue = NonNegative(value, intensityValue);
    }

    /// <summary>Multiplier of the light's indirect (baked bounce) contribution, 0 or more. Default 1.</summary>
    [SerializeField]
    public float bounceIntensity
    {
        get => bounceIntensityValue;
        set => bounceIntensityValue = NonNegative(value, bounceIntensityValue);
    }

    /// <summary>Reach of a spot or point light in world units, 0 or more. Default 10.</summary>
    [SerializeField]
    public float range
    {
        get => rangeValue;
        set => rangeValue = NonNegative(value, rangeValue);
    }

    /// <summary>Full outer cone of a spot light in degrees, kept within 1..179. Default 30.</summary>
    [SerializeField]
    public float spotAngle
    {
        get => spotAngleValue;
        set
        {
            if (!float.IsNaN(value))
                spotAngleValue = Math.Clamp(value, MinSpotAngle, MaxSpotAngle);
        }
    }

    /// <summary>
    /// Full inner cone of a spot light in degrees (full brightness inside it). Reads never exceed
    /// <see cref="spotAngle"/>; the stored value is kept, so the order in which the two are set does not matter.
    /// Default 21.8.
    /// </summary>
    [SerializeField]
    public float innerSpotAngle
    {
        get => MathF.Min(innerSpotAngleValue, spotAngleValue);
        set
        {
            if (!float.IsNaN(value))
                innerSpotAngleValue = Math.Clamp(value, 0f, MaxSpotAngle);
        }
    }

    /// <summary>Whether the light casts shadows. Default none.</summary>
    [SerializeField]
    public LightShadows shadows
    {
        get => shadowsValue;
        set => shadowsValue = value;
    }

    /// <summary>How dark the shadows are, 0..1. Default 1.</summary>
    [SerializeField]
    public float shadowStrength
    {
        get => shadowStrengthValue;
        set
        {
            if (!float.IsNaN(value))
                shadowStrengthValue = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Depth bias of the shadow casters, in shadow-map texels scaled by the frustum, 0..2. Default 0.05.</summary>
    [SerializeField]
    public float shadowBias
    {
        get => shadowBiasValue;
        set
        {
            if (!float.IsNaN(value))
                shadowBiasValue = Math.Clamp(value, 0f, 2f);
        }
    }

    /// <summary>Normal bias of the shadow casters, 0..3. Default 0.4.</summary>
    [SerializeField]
    public float shadowNormalBias
    {
        get => shadowNormalBiasValue;
        set
        {
            if (!float.IsNaN(value))
                shadowNormalBiasValue = Math.Clamp(value, 0f, 3f);
        }
    }

    /// <summary>Near plane of the shadow projection, 0.1..10. Default 0.2.</summary>
    [SerializeField]
    public float shadowNearPlane
    {
        get => shadowNearPlaneValue;
        set
        {
            if (!float.IsNaN(value))
                shadowNearPlaneValue = Math.Clamp(value, 0.1f, 10f);
        }
    }

    /// <summary>Shadow map size class. Default: from the quality settings.</summary>
    [SerializeField]
    public LightShadowResolution shadowResolution
    {
        get => shadowResolutionValue;
        set => shadowResolutionValue = value;
    }

    /// <summary>Explicit shadow map size in pixels; 0 or less (default -1) uses <see cref="shadowResolution"/>.</summary>
    [SerializeField]
    public int shadowCustomResolution
    {
        get => shadowCustomResolutionValue;
        set => shadowCustomResolutionValue = value;
    }

    /// <summary>Object layers this light lights (and whose renderers cast its shadows). Default all.</summary>
    [SerializeField]
    public int cullingMask
    {
        get => cullingMaskValue;
        set => cullingMaskValue = value;
    }

    /// <summary>Rendering layers this light affects, matched against <c>Renderer.renderingLayerMask</c>. Default 1.</summary>
    [SerializeField]
    public uint renderingLayerMask
    {
        get => renderingLayerMaskValue;
        set => renderingLayerMaskValue = value;
    }

    /// <summary>How the light is meant to be baked. Runtime lighting reads <see cref="bakingOutput"/> instead.</summary>
    [SerializeField]
    public LightmapBakeType lightmapBakeType
    {
        get => lightmapBakeTypeValue;
        set => lightmapBakeTypeValue = value;
    }

    /// <summary>What baking made of this light (bake type, mixed mode, occlusion channel). Default: realtime, channel -1.</summary>
    [SerializeField]
    public LightBakingOutput bakingOutput
    {
        get => bakingOutputValue;
        set => bakingOutputValue = value;
    }

    /// <summary>Texture masking the light's shape; a cube map for point lights. Not owned by the light.</summary>
    [SerializeField]
    public Texture? cookie
    {
        get => cookieValue;
        set => cookieValue = value;
    }

    /// <summary>World size of a directional light's cookie, above 0. Default 10.</summary>
    [SerializeField]
    public float cookieSize
    {
        get => cookieSizeValue;
        set
        {
            if (!float.IsNaN(value))
                cookieSizeValue = MathF.Max(value, 0.0001f);
        }
    }

    /// <summary>Per-pixel, per-vertex, or left to the pipeline. Default auto.</summary>
    [SerializeField]
    public LightRenderMode renderMode
    {
        get => renderModeValue;
        set => renderModeValue = value;
    }

    /// <summary>
    /// The colour the pipeline lights with: <see cref="color"/> times <see cref="intensity"/>, converted to linear first
    /// when the project renders in linear space. Alpha 1.
    /// </summary>
    public Color finalColor
    {
        get
        {
            var c = QualitySettings.activeColorSpace == ColorSpace.Linear ? colorValue.linear : colorValue;
            return new Color(c.r * intensityValue, c.g * intensityValue, c.b * intensityValue, 1f);
        }
    }

    /// <summary>
    /// The inner cone (degrees) assumed for a spot light that has no light component to ask:
    /// 2 × atan(tan(outer / 2) × 46 / 64).
    /// </summary>
    public static float DefaultInnerSpotAngle(float spotAngle) =>
        2f * MathF.Atan(MathF.Tan(spotAngle * 0.5f * Mathf.Deg2Rad) * (46f / 64f)) * Mathf.Rad2Deg;

    /// <summary>Direction the light shines in world space: the object's +Z axis.</summary>
    public Vector3 direction => transform.forward;

    internal override void EngineOnEnable() => LightRegistry.Add(this);

    internal override void EngineOnDisable() => LightRegistry.Remove(this);

    internal override void EngineOnTeardown() => LightRegistry.Remove(this);

    private static float NonNegative(float value, float previous) => float.IsNaN(value) ? previous : MathF.Max(0f, value);
}
