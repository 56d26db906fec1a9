using Engine.Rendering;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>What one cluster draw asks of the engine: per-object data, the pass to draw and whether lightmaps apply.</summary>
public readonly record struct ClusterDrawSetting(PerObjectData perObjectData, string shaderPassName, bool useLightmap);

/// <summary>Which batches a cluster draw takes; only <see cref="IgnoreAlphaTest"/> changes what is drawn.</summary>
public readonly record struct ClusterFilteringSetting(RenderQueueRange renderQueueRange, bool IgnoreAlphaTest, int layerMask, uint renderingLayerMask);
