using Engine;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>
/// Hands its scene's <see cref="ClusterData"/> to the cluster renderer. One asset is drawn at a time: the component
/// refreshed last wins, and disabling any component clears the renderer's asset. Main thread.
/// </summary>
public sealed class SRPCluster : MonoBehaviour
{
    public ClusterData? clusterData;
    public bool isDirty;

    protected override void OnEnable() => isDirty = true;

    protected override void Update() => TryRefresh();

    protected override void OnDisable()
    {
        isDirty = true;
        TryRefresh();
    }

    public void SetDirty(bool isRefreshNow)
    {
        isDirty = true;
        if (isRefreshNow)
            TryRefresh();
    }

    public void TryRefresh()
    {
        if (!isDirty || clusterData is null)
            return;
        isDirty = false;
        Clusters.Instance.SetClusterData(isActiveAndEnabled ? clusterData : null);
    }
}
