using Engine;

/// <summary>
/// Steps the physics simulation only while some object needs it, by a count that scripts keep. The engine's own
/// stepping and transform synchronisation are switched off at start-up; <see cref="OnGameStop"/> drops the singleton so
/// that the next game starts from zero. Main thread.
/// </summary>
public sealed class PhysicsMgr
{
    private static PhysicsMgr? instance;
    private int simulatePhysicsObjectCount;

    private PhysicsMgr()
    {
    }

    /// <summary>The counter, created on first access.</summary>
    public static PhysicsMgr Instance => instance ??= new PhysicsMgr();

    /// <summary>Objects currently needing the simulation; may go below 0, which keeps it stopped.</summary>
    public int SimulatePhysicsObjectCount => simulatePhysicsObjectCount;

    /// <summary>Moved transforms reach the physics world only when it is stepped or synced, and only this manager steps it.</summary>
    public void OnGameStartup()
    {
        Physics.autoSyncTransforms = false;
        Physics.autoSimulation = false;
    }

    public void IncSimulatePhysicsObjectCount() => simulatePhysicsObjectCount++;

    public void DecSimulatePhysicsObjectCount() => simulatePhysicsObjectCount--;

    /// <summary>Called by scripts on each fixed step: one simulation step of the fixed length while the count is above 0.</summary>
    public void FixedUpdate()
    {
        if (simulatePhysicsObjectCount > 0)
            Physics.Simulate(Time.fixedDeltaTime);
    }

    /// <summary>Called by the restart: the next <see cref="Instance"/> is a new counter.</summary>
    public void OnGameStop() => instance = null;
}
