/*
 * Combines the state that scripts report with the tier in the pipeline context and answers the
 * passes' questions about resolution, shadows, depth formats, shaders, features and post effects.
 * Scripts write flags, overrides and disable requests; the getters work out their answer at each
 * call, so a change counts from the next query. Where battery saving matters it is tested first
 * and beats overrides and tier. The count tables exist only after Initialize, which Instance runs
 * on first access. Shadow support also passes through QualitySettingOverride, while the texture
 * methods go straight to the engine's QualitySettings and keep nothing here.
 */
using Engine;
using Engine.Rendering;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Tev.Rendering.SRP;

/// <summary>
/// The adaptive quality state the scripts set (device, main character state, battery saving), the values the
/// passes derive from it and from the active tier, the scripts' requests to switch features and post effects off
/// (counted, so every disable needs its enable), shader warm-up and the engine's texture settings. Reset at every
/// game stop by <see cref="Dispose"/>; usable again afterwards. Main thread.
/// </summary>
public sealed class SRPQualityManager
{
    /// <summary>
    /// Both the lower bound for the scripts' minimum scale and the scale used when saving battery,
    /// so a change affects both.
    /// </summary>
    public const float s_MinResolutionScale = 0.3f;
    public const float s_MaxResolutionScale = 1f;
    private const float DefaultMinResolutionScale = 0.75f;

    private static SRPQualityManager? s_Instance;

    private bool m_IsInitialized;
    private SRPAdaptiveQualityFlag m_SRPAdaptiveQualityFlag;
    private float m_MinResolutionScale = DefaultMinResolutionScale;
    /// <summary>
    /// In percent, while the minimum scale above is a fraction of 1; the two are separate settings
    /// and are not multiplied here.
    /// </summary>
    private float m_MainCameraResolutionScale = -1f;
    /// <summary>
    /// Counts only above 0, so 0 as well as -1 means no override.
    /// </summary>
    private int m_OverrideShaderQuality = -1;

    // 32-bit counts: one byte would wrap at the 256th disable and switch the feature back on.
    private Dictionary<string, uint> m_FeatureDisableCounts = null!;
    /// <summary>
    /// The key is the whole enum value, without a bit test: a request stored under 3 leaves the
    /// answers for 1 and 2 unchanged.
    /// </summary>
    private Dictionary<PostProcessingFlag, uint> m_PostProcessingDisableCounts = null!;
    private Dictionary<PostProcessingFlag, uint> m_UIPostProcessingDiableCounts = null!;
    /// <summary>
    /// Holds names, not shader objects, so two shaders of the same name count as one.
    /// </summary>
    private HashSet<string> m_WarmupShaders = null!;
    private ShaderWarmupSetup m_ShaderWarmupSetup;
    /// <summary>
    /// Null until a script sets something. From then on it replaces the context's settings, and
    /// nothing but a new instance brings those back.
    /// </summary>
    private FSRSettings? m_FSRSettings;

    /// <summary>The manager, created and initialised on first use.</summary>
    public static SRPQualityManager Instance
    {
        get
        {
            if (s_Instance is null)
            {
                s_Instance = new SRPQualityManager();
                s_Instance.Initialize();
            }
            return s_Instance;
        }
    }

    public bool isHuaweiDevice => Has(SRPAdaptiveQualityFlag.HuaweiDevice);

    public bool isMainRoleMoving => Has(SRPAdaptiveQualityFlag.MainRoleMoving);

    public bool isMainRoleFighting => Has(SRPAdaptiveQualityFlag.MainRoleFighting);

    public bool isMainRoleMeditating => Has(SRPAdaptiveQualityFlag.MainRoleMeditating);

    public bool isBatterySaveMode => Has(SRPAdaptiveQualityFlag.BatterySaveMode);

    /// <summary>
    /// Moving is left out on purpose of the condition: it lowers the resolution scale but leaves
    /// the shadows at the tier's quality.
    /// </summary>
    public bool isLowQualityShadow => isMainRoleFighting || isMainRoleMeditating;

    public void Initialize()
    {
        // A second call replaces the tables, so outstanding disable requests and the record of
        // warmed shaders are lost.
        m_SRPAdaptiveQualityFlag = SRPAdaptiveQualityFlag.None;
        m_MinResolutionScale = DefaultMinResolutionScale;
        m_OverrideShaderQuality = -1;
        // Ordinal comparison makes names case-sensitive: a disable under a differently cased name
        // has no effect on the feature.
        m_FeatureDisableCounts = new Dictionary<string, uint>(StringComparer.Ordinal);
        m_PostProcessingDisableCounts = [];
        m_UIPostProcessingDiableCounts = [];
        m_WarmupShaders = new HashSet<string>(StringComparer.Ordinal);
        // The vertex layout the warm-up prepares shaders for: position in stream 0, the other
        // attributes in stream 1. Keep it in step with the layout of the meshes drawn, since a
        // variant warmed for another layout may have to be prepared again at its first draw.
        m_ShaderWarmupSetup = new ShaderWarmupSetup
        {
            vdecl =
            [
                new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float16, 4, 0),
                new VertexAttributeDescriptor(VertexAttribute.TexCoord0, VertexAttributeFormat.Float16, 2, 1),
                new VertexAttributeDescriptor(VertexAttribute.TexCoord1, VertexAttributeFormat.Float16, 2, 1),
                new VertexAttributeDescriptor(VertexAttribute.Normal, VertexAttributeFormat.SNorm8, 4, 1),
                new VertexAttributeDescriptor(VertexAttribute.Tangent, VertexAttributeFormat.SNorm8, 4, 1),
                new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4, 1),
            ],
        };
        m_IsInitialized = true;
    }

    /// <summary>Back to the start state; the main-camera resolution override and the script's upscaler settings stay.</summary>
    public void Dispose()
    {
        m_MinResolutionScale = DefaultMinResolutionScale;
        m_SRPAdaptiveQualityFlag = SRPAdaptiveQualityFlag.None;
        m_OverrideShaderQuality = -1;
        // The tables are emptied, not dropped, and the warm-up layout stays, which is why the
        // manager works on without another Initialize.
        m_FeatureDisableCounts.Clear();
        m_PostProcessingDisableCounts.Clear();
        m_UIPostProcessingDiableCounts.Clear();
        m_WarmupShaders.Clear();
    }

    /// <summary>Whether <see cref="Initialize"/> ran.</summary>
    public bool IsInitialized => m_IsInitialized;

    /// <summary>
    /// Replaces the whole state instead of adding to it: 2 followed by 4 leaves only fighting,
    /// while moving and fighting together need 6.
    /// </summary>
    public void SetSRPAdaptiveQualityFlag(byte flag) => m_SRPAdaptiveQualityFlag = (SRPAdaptiveQualityFlag)flag;

    /// <summary>0.3 when saving battery; the minimum scale while the main character moves, fights or meditates; else 1.</summary>
    public float GetResolutionScale()
    {
        // Must come before the test below: a moving character with a minimum of 0.75 would
        // otherwise keep 0.75 while saving battery.
        if (isBatterySaveMode)
            return s_MinResolutionScale;
        if (isMainRoleMoving || isMainRoleFighting || isMainRoleMeditating)
            return m_MinResolutionScale;
        return s_MaxResolutionScale;
    }

    /// <summary>
    /// Out-of-range input is pulled in rather than refused: 0.1 is stored as 0.3 and 2 as 1.
    /// </summary>
    public void SetMinResolutionScale(float scale) => m_MinResolutionScale = Math.Clamp(scale, s_MinResolutionScale, s_MaxResolutionScale);

    /// <summary>The override (percent) when above 0, else the tier's main camera size.</summary>
    public float GetMainCameraResolutionScale(PipelineContext context) =>
        m_MainCameraResolutionScale > 0f ? m_MainCameraResolutionScale : (float)(context.quality?.mainCameraResolution ?? RtDimensionSize.Full);

    /// <summary>Percent; 0 or less is none.</summary>
    public void SetMainCameraResolutionScale(float percent) => m_MainCameraResolutionScale = percent;

    /// <summary>
    /// Battery saving wins even over a script override of 1.
    /// </summary>
    public bool IsSupportShadow() => !isBatterySaveMode && QualitySettingOverride.IsSupportShadow();

    public bool IsPixelShadowEnabled(PipelineContext context) => !isLowQualityShadow && (context.shadowSetting?.enablePixelShadow ?? false);

    /// <summary>
    /// A single cascade also serves when the context has no shadow setting.
    /// </summary>
    public int GetShadowCascadesCount(PipelineContext context) => isLowQualityShadow ? 1 : context.shadowSetting?.GetCascadesCount() ?? 1;

    public int GetShadowmapDelayRefreshFrame(PipelineContext context)
    {
        // Tested before the character state, so an edit-mode camera gets 1 even during a fight.
        if (context.isEditModeCamera)
            return 1;
        var frames = context.shadowSetting?.delayRefreshFrame ?? 16;
        // Doubling makes the refresh rarer in the low-quality state: 8 frames become 16, and the
        // fallback of 16 becomes 32.
        return isLowQualityShadow ? frames * 2 : frames;
    }

    /// <summary>
    /// The order decides when several conditions hold: battery saving beats the device flag, which
    /// beats the tier.
    /// </summary>
    public DepthBit GetMainCameraDepthBits(PipelineContext context) =>
        isBatterySaveMode ? DepthBit.Depth16
        : isHuaweiDevice ? DepthBit.DepthStencil32
        : context.quality?.mainCameraDepthBit ?? DepthBit.DepthStencil32;

    /// <summary>
    /// Same order as for the main camera, but the device flag gives 24 bits instead of 32, and a
    /// missing tier gives 16.
    /// </summary>
    public DepthBit GetDepthMapBufferBits(PipelineContext context) =>
        isBatterySaveMode ? DepthBit.Depth16
        : isHuaweiDevice ? DepthBit.DepthStencil24
        : context.quality?.depthMapBufferBits ?? DepthBit.Depth16;

    /// <summary>
    /// Not affected by battery saving or the device flag; only the tier decides.
    /// </summary>
    public DepthBit GetUICameraDepthBits(PipelineContext context) => context.quality?.uiCameraDepthBit ?? DepthBit.DepthStencil24;

    public void SetOverrideShaderQuality(int quality) => m_OverrideShaderQuality = quality;

    /// <summary>100 when saving battery; else the override when above 0; else the tier's shader quality.</summary>
    public int GetShaderQuality(PipelineContext context)
    {
        if (isBatterySaveMode)
            return (int)ShaderQuality.Low;
        if (m_OverrideShaderQuality > 0)
            return m_OverrideShaderQuality;
        return (int)(context.quality?.shaderQuality ?? ShaderQuality.Default);
    }

    /// <summary>A disable adds one request, an enable takes one back; null or empty names are ignored.</summary>
    public void SetFeatureEnabled(string? name, bool enabled)
    {
        if (string.IsNullOrEmpty(name))
            return;
        Count(m_FeatureDisableCounts, name, enabled);
    }

    public bool IsFeatureEnabled(string? name)
    {
        // Battery saving answers no without touching the counts, so the earlier requests apply
        // again once it ends. An empty name reads as disabled, although the setter ignores it.
        if (string.IsNullOrEmpty(name) || isBatterySaveMode)
            return false;
        // Planar water is off while meditating even if no script asked for it.
        if (isMainRoleMeditating && name == FeaturesName.PlanarWater)
            return false;
        // A name that was never disabled has no entry and so counts as enabled.
        return !m_FeatureDisableCounts.TryGetValue(name, out var count) || count == 0;
    }

    /// <summary>The tier's switch for the feature, then the scripts' requests.</summary>
    public bool IsFeatureEnabled(PipelineContext context, string name) =>
        (context.featuresSetting?.IsQualityEnable(name) ?? false) && IsFeatureEnabled(name);

    public void SetPostProcessingEnabled(PostProcessingFlag flag, bool enabled) => Count(m_PostProcessingDisableCounts, flag, enabled);

    public void SetPostProcessingEnabled(int flag, bool enabled) => SetPostProcessingEnabled((PostProcessingFlag)flag, enabled);

    public bool IsPostProcessingEnabled(PostProcessingFlag flag) => !isBatterySaveMode && !Disabled(m_PostProcessingDisableCounts, flag);

    /// <summary>
    /// Counted apart from the other post effects: a disable here leaves IsPostProcessingEnabled
    /// unchanged.
    /// </summary>
    public void SetUIPostProcessingEnabled(PostProcessingFlag flag, bool enabled) => Count(m_UIPostProcessingDiableCounts, flag, enabled);

    public void SetUIPostProcessingEnabled(int flag, bool enabled) => SetUIPostProcessingEnabled((PostProcessingFlag)flag, enabled);

    public bool IsUIPostProcessingEnabled(PostProcessingFlag flag) => !isBatterySaveMode && !Disabled(m_UIPostProcessingDiableCounts, flag);

    /// <summary>Warms the material's shader from the collection once per shader name; missing inputs are logged.</summary>
    public void WarmupShader(ShaderVariantCollection? collection, Material? material)
    {
        var shader = material is null ? null : material.shader;
        // A reference can be non-null while its engine object is already destroyed, so liveness is
        // tested and not just null.
        if (!Engine.Object.IsAlive(collection) || !Engine.Object.IsAlive(material) || !Engine.Object.IsAlive(shader))
        {
            // True marks the missing input, collection first, then material. False twice means
            // that the shader is the one missing.
            Debug.LogError($"WarmShader Fail,  {!Engine.Object.IsAlive(collection)} {!Engine.Object.IsAlive(material)}");
            return;
        }
        // Add returns false for a known name. The name is recorded whichever collection came with
        // it, so the same shader from a second collection is skipped until Dispose.
        if (!m_WarmupShaders.Add(shader.name))
            return;
        Debug.Log($"WarmShader Succ {shader.name}");
        ShaderWarmup.WarmupShaderFromCollection(collection, shader, m_ShaderWarmupSetup);
    }

    /// <summary>Warms every variant of the collection.</summary>
    public void WarmupSVC(ShaderVariantCollection? collection)
    {
        if (!Engine.Object.IsAlive(collection))
        {
            Debug.LogError("WarmShader Fail");
            return;
        }
        // Does not record shader names, so a later WarmupShader call for a shader in this
        // collection still runs.
        collection.WarmUp();
    }

    public void SetTextureStreamingMaxLevelReduction(int value) => QualitySettings.streamingMipmapsMaxLevelReduction = value;

    public int GetTextureStreamingMaxLevelReduction() => QualitySettings.streamingMipmapsMaxLevelReduction;

    public void SetTextureStreamingRenderersPerFrame(int value) => QualitySettings.streamingMipmapsRenderersPerFrame = value;

    public int GetTextureStreamingRenderersPerFrame() => QualitySettings.streamingMipmapsRenderersPerFrame;

    /// <summary>
    /// QualityLevel.Active writes the same engine value, so whichever runs last decides; Dispose
    /// does not restore it.
    /// </summary>
    public void SetTextureAnisotropicFiltering(AnisotropicFiltering mode) => QualitySettings.anisotropicFiltering = mode;

    public AnisotropicFiltering GetTextureAnisotropicFiltering() => QualitySettings.anisotropicFiltering;

    /// <summary>
    /// Even a call with false creates the scripts' settings, which then hide the context's; their
    /// other values are the defaults of FSRSettings until SetFSRSettings fills them.
    /// </summary>
    public void SetFSREnabled(bool enabled) => (m_FSRSettings ??= new FSRSettings()).enabled = enabled;

    public void SetFSRSettings(AntiAliasingQuality antiAliasingQuality, float fixedThreshold, float relativeThreshold, float subpixelBlending, float sharpness)
    {
        // The enabled switch is not touched here, so it keeps what SetFSREnabled stored, or its
        // default.
        var settings = m_FSRSettings ??= new FSRSettings();
        settings.antiAliasingQuality = antiAliasingQuality;
        settings.fixedThreshold = fixedThreshold;
        settings.relativeThreshold = relativeThreshold;
        settings.subpixelBlending = subpixelBlending;
        settings.sharpness = sharpness;
    }

    /// <summary>The scripts' upscaler settings when set, else those of the context's game feature switches.</summary>
    public FSRSettings? GetFSRSettings(PipelineContext context) => m_FSRSettings ?? (context.featuresSetting as QZFeaturesSettings)?.fsrSettings;

    /// <summary>Drops the instance (tests).</summary>
    internal static void ResetForTests() => s_Instance = null;

    private bool Has(SRPAdaptiveQualityFlag flag) => (m_SRPAdaptiveQualityFlag & flag) != 0;

    private static void Count<TKey>(Dictionary<TKey, uint> counts, TKey key, bool enabled)
        where TKey : notnull
    {
        // A missing key leaves count at 0, which both branches below rely on.
        counts.TryGetValue(key, out var count);
        if (!enabled)
        {
            // Stops at the maximum, since wrapping to 0 would switch the item back on.
            counts[key] = count == uint.MaxValue ? count : count + 1;
            return;
        }
        // Two disables give 2; the first enable leaves 1, still off, and the second removes the
        // entry. An enable without a disable changes nothing, so it cannot offset a later disable,
        // and the unsigned count never goes below 0.
        if (count <= 1)
            counts.Remove(key);
        else
            counts[key] = count - 1;
    }

    private static bool Disabled<TKey>(Dictionary<TKey, uint> counts, TKey key)
        where TKey : notnull =>
        counts.TryGetValue(key, out var count) && count != 0;
}
