using Engine;

namespace Vorlune;

/// <summary>
/// Set by content authors on a template's root object: how long the template and its idle instances stay in
/// memory and how many idle instances the instance pool keeps.
/// </summary>
public sealed class PoolStrategy : MonoBehaviour
{
    [SerializeField]
    private float prefabReleaseAfterFree = 30f;

    [SerializeField]
    private float instanceReleaseAfterFree = 60f;

    [SerializeField]
    private int instancePoolCount = 5;

    public float PrefabReleaseAfterFree => prefabReleaseAfterFree;

    public float InstanceReleaseAfterFree => instanceReleaseAfterFree;

    public int InstancePoolCount => instancePoolCount;

    /// <summary>Sets the three values at once (content built in code, tests).</summary>
    public void Configure(float prefabRelease, float instanceRelease, int poolCount)
    {
        prefabReleaseAfterFree = prefabRelease;
        instanceReleaseAfterFree = instanceRelease;
        instancePoolCount = poolCount;
    }
}
