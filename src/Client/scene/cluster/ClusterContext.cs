namespace Tev.Rendering.SRP.Cluster;

/// <summary>What the cluster renderer keeps for one asset: the asset, its GPU buffers and its materials. Main thread.</summary>
public sealed class ClusterContext
{
    public ClusterData? clusterData;
    public readonly ClusterBuffers clusterBuffers = new();
    public readonly ClusterMaterialBinder materialBinder = new();
}
