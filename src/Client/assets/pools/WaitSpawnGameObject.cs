using Engine;

namespace Vorlune;

/// <summary>
/// Wait handle of an asynchronous spawn: waits for the template, and with an instantiate queue for the clone.
/// Without a queue the instance is made when <see cref="Instance"/> is first read. The reader owns the instance
/// and gives it back with <see cref="GameObjectPool.Free"/>. Main thread (the finaliser only clears a flag).
/// </summary>
public sealed class WaitSpawnGameObject : CustomYieldInstruction
{
    private readonly GameObjectCache cache;
    private GameObject? instance;
    private readonly InstantiateQueue? instantiateQueue;
    private readonly int instantiatePriority;
    private bool instantiating;

    public WaitSpawnGameObject(GameObjectCache cache, InstantiateQueue? instantiateQueue, int instantiatePriority)
    {
        this.cache = cache;
        this.instantiateQueue = instantiateQueue;
        this.instantiatePriority = instantiatePriority;
    }

    ~WaitSpawnGameObject() => cache.Loading = false;

    /// <summary>The template load's failure text; null while there is none.</summary>
    public string? Error { get; private set; }

    public override bool keepWaiting
    {
        get
        {
            if (!string.IsNullOrEmpty(cache.Error))
            {
                cache.Loading = false;
                Error = cache.Error;
                return false;
            }
            if (!cache.HasPrefab)
                return true;
            if (instantiateQueue is null)
                return false;
            if (!instantiating)
            {
                instantiating = true;
                cache.Spawn(instantiateQueue, instantiatePriority, spawned => instance = spawned);
            }
            return instance is null;
        }
    }

    /// <summary>The spawned instance (made now at the top level when there is no queue), or null without a template.</summary>
    public GameObject? Instance
    {
        get
        {
            if (!cache.HasPrefab)
                return null;
            if (instantiateQueue is null && instance is null)
                instance = cache.Spawn((Transform?)null);
            cache.Loading = false;
            return instance;
        }
    }
}
