using Engine.Rendering;

namespace Engine;

public sealed partial class Camera
{
    /// <summary>
    /// The parameters a cull of this camera starts from: its culling matrix and mask, position, projection kind, the
    /// quality settings' shadow distance, its per-layer cull distances, and options for lights, probes, shadow casters
    /// and occlusion culling. False (and default parameters) for a camera whose viewport has no area or whose object
    /// is gone. Main thread.
    /// </summary>
    public bool TryGetCullingParameters(out ScriptableCullingParameters cullingParameters) => TryGetCullingParameters(false, out cullingParameters);

    /// <summary>As <see cref="TryGetCullingParameters(out ScriptableCullingParameters)"/>; stereo culling is not supported and the flag adds nothing.</summary>
    public bool TryGetCullingParameters(bool stereoAware, out ScriptableCullingParameters cullingParameters)
    {
        cullingParameters = default;
        if (!IsAlive(this) || AttachedGameObject is null)
            return false;
        var area = pixelRect;
        if (area.width <= 0f || area.height <= 0f)
            return false;
        cullingParameters.camera = this;
        cullingParameters.cullingMatrix = cullingMatrix;
        cullingParameters.cullingMask = unchecked((uint)cullingMask);
        cullingParameters.origin = transform.position;
        cullingParameters.isOrthographic = orthographic;
        cullingParameters.shadowDistance = MathF.Min(QualitySettings.shadowDistance, farClipPlane);
        cullingParameters.maximumVisibleLights = 256;
        cullingParameters.layerCullSpherical = layerCullSpherical;
        var distances = layerCullDistances;
        for (var i = 0; i < ScriptableCullingParameters.layerCount && i < distances.Length; i++)
            cullingParameters.SetLayerCullingDistance(i, distances[i]);
        cullingParameters.cullingOptions = CullingOptions.NeedsLighting | CullingOptions.NeedsReflectionProbes | CullingOptions.ShadowCasters
            | (useOcclusionCulling ? CullingOptions.OcclusionCull : CullingOptions.None);
        return true;
    }
}
