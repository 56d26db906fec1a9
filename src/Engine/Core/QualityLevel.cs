/*
 * Holds one quality level as plain mutable fields and builds the three starting levels. The field
 * initialisers double as the base preset: Defaults overrides only what differs, so changing an
 * initialiser also changes the levels that leave that field unset.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The settings of one quality level. <see cref="QualitySettings"/> reads and writes the active level's instance.
/// Public fields so a settings asset can carry them. Main thread.
/// </summary>
public sealed class QualityLevel
{
    public string name = "";
    public int vSyncCount = 1;
    /// <summary>
    /// Zero unless set; of the starting levels only High sets it, to 2.
    /// </summary>
    public int antiAliasing;
    public float shadowDistance = 40f;
    public ShadowQuality shadows = ShadowQuality.All;
    public ShadowResolution shadowResolution = ShadowResolution.Medium;
    public ShadowProjection shadowProjection = ShadowProjection.StableFit;
    public int shadowCascades = 2;
    /// <summary>
    /// The float suffixes matter: integer 1 / 3 would be 0.
    /// </summary>
    public float shadowCascade2Split = 1f / 3f;
    /// <summary>
    /// Ascending values whose steps double: 0.0667, then about 0.1333, then about 0.2667.
    /// </summary>
    public Vector3 shadowCascade4Split = new(0.0667f, 0.2f, 0.4667f);
    public float shadowNearPlaneOffset = 3f;
    public float lodBias = 1f;
    public int maximumLODLevel;
    public int pixelLightCount = 2;
    public int globalTextureMipmapLimit;
    public AnisotropicFiltering anisotropicFiltering = AnisotropicFiltering.Enable;
    public bool softParticles = true;
    public bool realtimeReflectionProbes = true;
    public bool billboardsFaceCameraPosition = true;
    public SkinWeights skinWeights = SkinWeights.FourBones;
    /// <summary>
    /// Off in all three starting levels, which also leave the other streaming fields at their
    /// initial values.
    /// </summary>
    public bool streamingMipmapsActive;
    public float streamingMipmapsMemoryBudget = 512f;
    public int streamingMipmapsMaxLevelReduction = 2;
    public int streamingMipmapsRenderersPerFrame = 512;
    public bool streamingMipmapsAddAllCameras = true;
    public int streamingMipmapsMaxFileIORequests = 1024;
    public int particleRaycastBudget = 256;
    public int asyncUploadTimeSlice = 2;
    public int asyncUploadBufferSize = 16;
    public float resolutionScalingFixedDPIFactor = 1f;

    /// <summary>Render pipeline asset this level uses instead of the default; null for the default.</summary>
    public object? renderPipeline;

    /// <summary>
    /// A shallow copy: changing a number on the copy leaves this level alone, but both refer to the
    /// same renderPipeline object.
    /// </summary>
    public QualityLevel Clone() => (QualityLevel)MemberwiseClone();

    /// <summary>The levels a fresh engine starts with: "Low", "Medium", "High".</summary>
    internal static QualityLevel[] Defaults() =>
    [
        new QualityLevel
        {
            // Shadows are disabled here, yet their other settings are lowered too, so turning on
            // shadows alone gives distance 15 and one cascade, not 40 and two.
            name = "Low",
            vSyncCount = 0,
            shadowDistance = 15f,
            shadows = ShadowQuality.Disable,
            shadowResolution = ShadowResolution.Low,
            shadowCascades = 1,
            lodBias = 0.4f,
            pixelLightCount = 0,
            globalTextureMipmapLimit = 1,
            anisotropicFiltering = AnisotropicFiltering.Disable,
            softParticles = false,
            realtimeReflectionProbes = false,
            skinWeights = SkinWeights.TwoBones,
            particleRaycastBudget = 16,
        },
        new QualityLevel
        {
            name = "Medium",
            shadowDistance = 20f,
            shadows = ShadowQuality.HardOnly,
            shadowResolution = ShadowResolution.Low,
            shadowCascades = 1,
            lodBias = 0.7f,
            pixelLightCount = 1,
            softParticles = false,
            realtimeReflectionProbes = false,
            skinWeights = SkinWeights.TwoBones,
            particleRaycastBudget = 64,
        },
        new QualityLevel
        {
            name = "High",
            antiAliasing = 2,
        },
    ];
}
