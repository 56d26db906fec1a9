/*
 * Checks what OnGameStop does to two process-wide managers. PhysicsMgr gives up its instance, so
 * the next access creates one with a zero count, while CameraCullObjMgr keeps its instance and
 * empties it.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Events;

[Collection("Engine")]
public sealed class ServiceStandInTests
{
    [Fact]
    public void PhysicsMgrOnGameStopStartsTheNextGameFromZero()
    {
        var first = PhysicsMgr.Instance;
        Assert.Same(first, PhysicsMgr.Instance);
        first.IncSimulatePhysicsObjectCount();
        first.IncSimulatePhysicsObjectCount();
        first.DecSimulatePhysicsObjectCount();
        // Two up and one down leave 1, provided the shared counter was at zero when the test
        // began.
        Assert.Equal(1, first.SimulatePhysicsObjectCount);

        first.OnGameStop();

        Assert.NotSame(first, PhysicsMgr.Instance);
        Assert.Equal(0, PhysicsMgr.Instance.SimulatePhysicsObjectCount);
    }

    [Fact]
    public void CameraCullObjMgrOnGameStopForgetsEveryObject()
    {
        using var host = new HeadlessHost();
        var manager = CameraCullObjMgr.Instance;
        // The manager is shared by the whole process, so objects registered by earlier tests are
        // removed before counting.
        manager.OnGameStop();
        // Each registers itself when made; a second registration changes nothing.
        var a = new GameObject("a").AddComponent<CameraCullObj>();
        manager.AddCullObj(a);
        new GameObject("b").AddComponent<CameraCullObj>();
        Assert.Equal(2, manager.Count);

        manager.OnGameStop();

        Assert.Equal(0, manager.Count);
        Assert.Same(manager, CameraCullObjMgr.Instance);
    }
}
