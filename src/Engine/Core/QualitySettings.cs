using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Quality levels and the settings of the active one. Each level keeps its own values: setting a property changes the
/// active level, and switching level brings that level's values into effect. Main thread.
/// </summary>
public static class QualitySettings
{
    // The current runtime's levels (the detached state's outside a runtime).
    private static QualityTable Q => EngineState.Current.Quality;

    private static QualityLevel[] levels => Q.levels;

    private static ref int current => ref Q.current;

    /// <summary>Raised after the active level changed (previous index, new index).</summary>
    public static event Action<int, int>? activeQualityLevelChanged
    {
        add => Q.activeQualityLevelChanged += value;
        remove => Q.activeQualityLevelChanged -= value;
    }

    /// <summary>Names of the levels, lowest first (a copy).</summary>
    public static string[] names => Array.ConvertAll(levels, l => l.name);

    public static int count => levels.Length;

    /// <summary>Colour space rendering works in; the host sets it from the package settings.</summary>
    public static ColorSpace activeColorSpace
    {
        get => Q.activeColorSpace;
        set => Q.activeColorSpace = value;
    }

    /// <summary>The colour space the project asks for; the same as <see cref="activeColorSpace"/> here.</summary>
    public static ColorSpace desiredColorSpace => activeColorSpace;

    public static int GetQualityLevel() => current;

    /// <summary>
    /// Makes level <paramref name="index"/> active. An index outside the levels is logged and ignored.
    /// <paramref name="applyExpensiveChanges"/> is accepted for compatibility: every change applies at once here.
    /// </summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if ((uint)index >= (uint)levels.Length)
        {
            Debug.LogWarning($"[QualitySettings] No quality level {index}; there are {levels.Length}");
            return;
        }
        if (index == current)
            return;
        var previous = current;
        current = index;
        RaiseChanged(previous, index);
    }

    public static void IncreaseLevel(bool applyExpensiveChanges = false)
    {
        if (current < levels.Length - 1)
            SetQualityLevel(current + 1, applyExpensiveChanges);
    }

    public static void DecreaseLevel(bool applyExpensiveChanges = false)
    {
        if (current > 0)
            SetQualityLevel(current - 1, applyExpensiveChanges);
    }

    /// <summary>Render pipeline asset of level <paramref name="index"/>; null when it uses the default.</summary>
    public static object? GetRenderPipelineAssetAt(int index) => levels[index].renderPipeline;

    /// <summary>
    /// Hosts: replaces the levels (copied) and picks the active one. Raises <see cref="activeQualityLevelChanged"/> when the index changed.
    /// </summary>
    /// <exception cref="ArgumentException">No levels, or the index is outside them.</exception>
    public static void Configure(IReadOnlyList<QualityLevel> qualityLevels, int activeLevel)
    {
        ArgumentNullException.ThrowIfNull(qualityLevels);
        if (qualityLevels.Count == 0)
            throw new ArgumentException("At least one quality level is needed", nameof(qualityLevels));
        ArgumentOutOfRangeException.ThrowIfNegative(activeLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(activeLevel, qualityLevels.Count);
        var copy = new QualityLevel[qualityLevels.Count];
        for (var i = 0; i < copy.Length; i++)
            copy[i] = qualityLevels[i].Clone();
        Q.levels = copy;
        var previous = current;
        current = activeLevel;
        if (previous != activeLevel)
            RaiseChanged(previous, activeLevel);
    }

    /// <summary>Tests: the default levels ("Low", "Medium", "High"), High active, no handlers.</summary>
    public static void ResetForTests() => EngineState.Current.Quality = new QualityTable();

    private static QualityLevel Active
    {
        get
        {
            var q = Q;
            return q.levels[q.current];
        }
    }

    public static int vSyncCount { get => Active.vSyncCount; set => Active.vSyncCount = Math.Clamp(value, 0, 4); }

    /// <summary>MSAA sample count: 0 (off), 2, 4 or 8; other values round down to one of these.</summary>
    public static int antiAliasing
    {
        get => Active.antiAliasing;
        set => Active.antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    public static float shadowDistance { get => Active.shadowDistance; set => Active.shadowDistance = MathF.Max(0f, value); }
    public static ShadowQuality shadows { get => Active.shadows; set => Active.shadows = value; }
    public static ShadowResolution shadowResolution { get => Active.shadowResolution; set => Active.shadowResolution = value; }
    public static ShadowProjection shadowProjection { get => Active.shadowProjection; set => Active.shadowProjection = value; }

    /// <summary>Directional shadow cascades: 1, 2 or 4.</summary>
    public static int shadowCascades
    {
        get => Active.shadowCascades;
        set => Active.shadowCascades = value >= 4 ? 4 : value >= 2 ? 2 : 1;
    }

    public static float shadowCascade2Split { get => Active.shadowCascade2Split; set => Active.shadowCascade2Split = value; }
    public static Vector3 shadowCascade4Split { get => Active.shadowCascade4Split; set => Active.shadowCascade4Split = value; }
    public static float shadowNearPlaneOffset { get => Active.shadowNearPlaneOffset; set => Active.shadowNearPlaneOffset = value; }
    public static float lodBias { get => Active.lodBias; set => Active.lodBias = value; }
    public static int maximumLODLevel { get => Active.maximumLODLevel; set => Active.maximumLODLevel = Math.Max(0, value); }
    public static int pixelLightCount { get => Active.pixelLightCount; set => Active.pixelLightCount = Math.Max(0, value); }

    /// <summary>Mip levels dropped from every texture (0 full resolution, 1 half, ...).</summary>
    public static int globalTextureMipmapLimit
    {
        get => Active.globalTextureMipmapLimit;
        set => Active.globalTextureMipmapLimit = Math.Max(0, value);
    }

    /// <summary>Older name of <see cref="globalTextureMipmapLimit"/>.</summary>
    public static int masterTextureLimit { get => globalTextureMipmapLimit; set => globalTextureMipmapLimit = value; }

    public static AnisotropicFiltering anisotropicFiltering { get => Active.anisotropicFiltering; set => Active.anisotropicFiltering = value; }
    public static bool softParticles { get => Active.softParticles; set => Active.softParticles = value; }
    public static bool realtimeReflectionProbes { get => Active.realtimeReflectionProbes; set => Active.realtimeReflectionProbes = value; }
    public static bool billboardsFaceCameraPosition { get => Active.billboardsFaceCameraPosition; set => Active.billboardsFaceCameraPosition = value; }
    public static SkinWeights skinWeights { get => Active.skinWeights; set => Active.skinWeights = value; }
    public static bool streamingMipmapsActive { get => Active.streamingMipmapsActive; set => Active.streamingMipmapsActive = value; }
    public static float streamingMipmapsMemoryBudget { get => Active.streamingMipmapsMemoryBudget; set => Active.streamingMipmapsMemoryBudget = value; }

    /// <summary>Most mip levels texture streaming may drop from a texture to stay in budget.</summary>
    public static int streamingMipmapsMaxLevelReduction
    {
        get => Active.streamingMipmapsMaxLevelReduction;
        set => Active.streamingMipmapsMaxLevelReduction = Math.Clamp(value, 0, 7);
    }

    /// <summary>Renderers texture streaming looks at per frame.</summary>
    public static int streamingMipmapsRenderersPerFrame
    {
        get => Active.streamingMipmapsRenderersPerFrame;
        set => Active.streamingMipmapsRenderersPerFrame = Math.Max(0, value);
    }

    public static bool streamingMipmapsAddAllCameras { get => Active.streamingMipmapsAddAllCameras; set => Active.streamingMipmapsAddAllCameras = value; }

    public static int streamingMipmapsMaxFileIORequests
    {
        get => Active.streamingMipmapsMaxFileIORequests;
        set => Active.streamingMipmapsMaxFileIORequests = Math.Max(1, value);
    }

    public static int particleRaycastBudget { get => Active.particleRaycastBudget; set => Active.particleRaycastBudget = value; }
    public static int asyncUploadTimeSlice { get => Active.asyncUploadTimeSlice; set => Active.asyncUploadTimeSlice = value; }
    public static int asyncUploadBufferSize { get => Active.asyncUploadBufferSize; set => Active.asyncUploadBufferSize = value; }
    public static float resolutionScalingFixedDPIFactor { get => Active.resolutionScalingFixedDPIFactor; set => Active.resolutionScalingFixedDPIFactor = value; }

    /// <summary>
    /// Frames the CPU may run ahead of the GPU, 0 to 10. Not per level. Stored for scripts; the GL driver decides
    /// its own queue depth.
    /// </summary>
    public static int maxQueuedFrames { get => Q.queuedFrames; set => Q.queuedFrames = Math.Clamp(value, 0, 10); }

    /// <summary>Render pipeline asset of the active level; null for the default pipeline.</summary>
    public static object? renderPipeline { get => Active.renderPipeline; set => Active.renderPipeline = value; }

    private static void RaiseChanged(int previous, int now)
    {
        var handlers = Q.activeQualityLevelChanged;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int, int>)handler)(previous, now);
            }
            catch (Exception e)
            {
                Debug.LogError($"[QualitySettings] activeQualityLevelChanged handler failed: {e}");
            }
        }
    }
}
