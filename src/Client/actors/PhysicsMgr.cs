/// <summary>
/// Counts the objects that need the physics simulation. <see cref="OnGameStop"/> drops the
/// singleton so that the next game starts from zero. Main thread.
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

    public void IncSimulatePhysicsObjectCount() => simulatePhysicsObjectCount++;

    public void DecSimulatePhysicsObjectCount() => simulatePhysicsObjectCount--;

    /// <summary>Called by the restart: the next <see cref="Instance"/> is a new counter.</summary>
    public void OnGameStop() => instance = null;
}
