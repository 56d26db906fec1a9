using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Cluster rendering settings: culling kernels, size culling and the early-Z pass.</summary>
public sealed class ClusterSetting : ScriptableObject
{
    public sealed class SizeSetting
    {
        [Range(0f, 1000f)]
        public float nearDistance = 200f;

        /// <summary>From <see cref="nearDistance"/> on, smaller clusters are culled.</summary>
        [Range(0f, 200f)]
        public float nearSize = 25f;

        [Range(0f, 1000f)]
        public float farDistance = 1000f;

        [Range(0f, 200f)]
        public float farSize = 50f;
    }

    public sealed class CullingSizeSetting
    {
        public bool useSizeCulling;
        public SizeSetting sizeSetting = new();
    }

    /// <summary>Not applied when the depth map is drawn in a pre-pass.</summary>
    public sealed class EarlyZSetting
    {
        public bool useEarlyZ;
        public bool includeAlphaTest;
        public bool useSizeCulling;
        public SizeSetting sizeSetting = new();
    }

    public bool useCluster;
    public ComputeShader? cullingShader;
    public bool useTriangleCulling;
    public ComputeShader? triangleCullingShader;
    public CullingSizeSetting cullingSize = new();
    public EarlyZSetting earlyZ = new();
    public bool isDirty;

    /// <summary>
    /// The asset was edited: marks it dirty and, with both size cullings on, gives early-Z the culling distances
    /// and sizes at least the culling sizes (the sky is drawn after the opaque objects, so early-Z must not cull
    /// more than the main pass).
    /// </summary>
    public void OnValidate()
    {
        isDirty = true;
        if (!cullingSize.useSizeCulling || !earlyZ.useSizeCulling)
            return;
        var culling = cullingSize.sizeSetting;
        var early = earlyZ.sizeSetting;
        early.nearDistance = culling.nearDistance;
        early.farDistance = culling.farDistance;
        early.nearSize = MathF.Max(early.nearSize, culling.nearSize);
        early.farSize = MathF.Max(early.farSize, culling.farSize);
    }
}
