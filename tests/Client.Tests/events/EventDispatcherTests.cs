/*
 * Drives an EventDispatcher in a headless host, mostly by reporting events directly and calling
 * DeliverAll by hand instead of stepping a frame. Batched reports are gathered by kind and handed
 * to the hooks in a fixed order; entries stay queued, up to a bound, while their hook is missing
 * or has thrown. Projectile and click effects skip the lists and call their hooks inside the
 * reporting call. The static Scheduler and EventDispatcher.Instance outlive a test, so setup and
 * teardown clean up around it.
 */
using System.Numerics;
using Client.Tests.Log;
using Engine;
using Engine.Hosting;
using Game;
using Vorlune;

namespace Client.Tests.Events;

[Collection("Engine")]
public sealed class EventDispatcherTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly EventDispatcher dispatcher;
    private readonly List<string> calls = new();

    public EventDispatcherTests()
    {
        // The scheduler is static, so entries left by an earlier test are dropped before the host
        // and dispatcher exist. Dispose clears it again after the host is gone, so that nothing
        // queued during teardown reaches the next test.
        Scheduler.Clear();
        host = new HeadlessHost();
        dispatcher = new GameObject("EventDispatcher").AddComponent<EventDispatcher>();
    }

    public void Dispose()
    {
        host.Dispose();
        Scheduler.Clear();
    }

    private GameObjectAttach NewAttach(string name = "attach") => new GameObject(name).AddComponent<GameObjectAttach>();

    private void HookAll(Dictionary<string, List<object>>? received = null)
    {
        // The returned hook records its name in calls, which gives the delivery order. When
        // received is null, the ?. operators skip their arguments as well, so no list or cast
        // iterator is created; SteadyDeliveryAllocatesNothing depends on that.
        EventListHook<T> Hook<T>(string name) => list =>
        {
            calls.Add(name);
            received?.TryAdd(name, new List<object>());
            received?[name].AddRange(list.Cast<object>());
        };
        dispatcher.DisableGameObjAttachFunc = Hook<GameObjectAttach>("DisableAttach");
        dispatcher.EnableGameObjAttachFunc = Hook<GameObjectAttach>("EnableAttach");
        dispatcher.DestroyGameObjAttachFunc = Hook<int>("DestroyAttach");
        dispatcher.DisableLoadRawImageFunc = Hook<MonoBehaviour>("DisableImage");
        dispatcher.EnableLoadRawImageFunc = Hook<MonoBehaviour>("EnableImage");
        dispatcher.DestroyLoadRawImageFunc = Hook<int>("DestroyImage");
    }

    [Fact]
    public void InstanceIsTheLiveDispatcherUntilItIsDestroyed()
    {
        Assert.Same(dispatcher, EventDispatcher.Instance);
        Engine.Object.Destroy(dispatcher.gameObject);
        // The frame step lets the requested destruction take effect before Instance is read.
        host.Step();
        Assert.Null(EventDispatcher.Instance);
    }

    [Fact]
    public void NoReportsCallNoHook()
    {
        HookAll();
        // Frames are stepped here, not DeliverAll, so this covers the dispatcher's own per-frame
        // delivery: a hook is not called with an empty list.
        host.Step(3);
        Assert.Empty(calls);
    }

    [Fact]
    public void ThreeHundredEnablesInOneFrameArriveAsOneCallWithThreeHundredEntries()
    {
        var sizes = new List<int>();
        List<GameObjectAttach>? seen = null;
        dispatcher.EnableGameObjAttachFunc = list =>
        {
            sizes.Add(list.Count);
            seen = list;
        };
        var attach = NewAttach();
        for (var i = 0; i < 300; i++)
            dispatcher.OnGameObjAttachEnable(attach);

        dispatcher.DeliverAll();
        // The second delivery has nothing left to send. If the list were not emptied after the
        // first, sizes would hold 300 twice.
        dispatcher.DeliverAll();

        Assert.Equal(new[] { 300 }, sizes);
        // The hook gets the dispatcher's own list, emptied after the call.
        Assert.Empty(seen!);
    }

    [Fact]
    public void DisablesComeBeforeEnablesAndBothBeforeDestructionsAttachesBeforeImages()
    {
        var received = new Dictionary<string, List<object>>();
        HookAll(received);
        // The image hooks take any MonoBehaviour, so an EffectControl can serve as the image here.
        var image = new GameObject("image").AddComponent<EffectControl>();
        var attach = NewAttach();
        // The six reports are made in exactly the reverse of the expected delivery order, so the
        // assertion cannot pass if the dispatcher merely follows the order of arrival.
        dispatcher.OnLoadRawImageDestroy(image);
        dispatcher.OnLoadRawImageEnable(image);
        dispatcher.OnLoadRawImageDisable(image);
        dispatcher.OnGameObjAttachDestroyed(attach);
        dispatcher.OnGameObjAttachEnable(attach);
        dispatcher.OnGameObjAttachDisable(attach);

        dispatcher.DeliverAll();

        Assert.Equal(new[] { "DisableAttach", "EnableAttach", "DestroyAttach", "DisableImage", "EnableImage", "DestroyImage" }, calls);
        // Destroy hooks receive instance ids, not components, so a script is never handed an
        // object that is already gone.
        Assert.Equal(new object[] { attach.GetInstanceID() }, received["DestroyAttach"]);
        Assert.Equal(new object[] { image.GetInstanceID() }, received["DestroyImage"]);
    }

    [Fact]
    public void ReportsMadeBeforeTheHookIsSetReachItWhenItComes()
    {
        var attach = NewAttach();
        for (var i = 0; i < 10; i++)
            dispatcher.OnGameObjAttachDisable(attach);
        // Delivering without a hook must keep the ten entries. The report made after the hook is
        // set joins them, giving one call with 10 + 1 = 11, and the last delivery adds no call.
        dispatcher.DeliverAll();
        dispatcher.DeliverAll();

        var sizes = new List<int>();
        dispatcher.DisableGameObjAttachFunc = list => sizes.Add(list.Count);
        dispatcher.OnGameObjAttachDisable(attach);
        dispatcher.DeliverAll();
        dispatcher.DeliverAll();

        Assert.Equal(new[] { 11 }, sizes);
    }

    /// <summary>
    /// The warning is given once per filling of a list, not once per test. Ten undelivered enables
    /// stop at 4 and warn once; after the hook drains them, six more in one frame stop at 4 again
    /// and warn a second time. The destroy list is never drained, so it warns once, which makes
    /// three warnings.
    /// </summary>
    [Fact]
    public void AListWaitingForAHookThatNeverComesStopsAtItsBoundAndSaysSoOnce()
    {
        using var console = new ConsoleCapture();
        dispatcher.maxWaitingReports = 4;
        var attach = NewAttach();
        var image = new GameObject("image").AddComponent<EffectControl>();
        for (var i = 0; i < 10; i++)
        {
            dispatcher.OnGameObjAttachEnable(attach);
            dispatcher.OnLoadRawImageDestroy(image);
            dispatcher.DeliverAll();
        }
        var enables = new List<int>();
        dispatcher.EnableGameObjAttachFunc = list => enables.Add(list.Count);
        dispatcher.DeliverAll();
        // The bound holds with a hook set too: these six reports arrive between two deliveries, so
        // only 4 of them are delivered.
        for (var i = 0; i < 6; i++)
            dispatcher.OnGameObjAttachEnable(attach);
        dispatcher.DeliverAll();

        Assert.Equal(new[] { 4, 4 }, enables);
        var warnings = console.Entries.Where(e => e.type == LogType.Warning).Select(e => e.message).ToArray();
        Assert.Equal(3, warnings.Length);
        Assert.Equal(2, warnings.Count(w => w.Contains("4 reports wait for EnableGameObjAttachFunc", StringComparison.Ordinal)));
        Assert.Single(warnings, w => w.Contains("4 reports wait for DestroyLoadRawImageFunc", StringComparison.Ordinal));
    }

    /// <summary>
    /// First delivery: the disable hook gets 1 entry and throws, so the destroy hook is not
    /// reached. Second delivery: the kept entry and the new one make 2, the hook succeeds and the
    /// destroyed id follows. The third finds nothing, so sizes is 1, 2 and the failure is logged
    /// once.
    /// </summary>
    [Fact]
    public void ThrowingHookIsLoggedGetsItsEntriesAgainAndTheListsAfterItWaitForTheNextFrame()
    {
        using var console = new ConsoleCapture();
        var sizes = new List<int>();
        var fail = true;
        dispatcher.DisableGameObjAttachFunc = list =>
        {
            sizes.Add(list.Count);
            if (fail)
                throw new InvalidOperationException("hook failure");
        };
        var destroyed = new List<int>();
        dispatcher.DestroyGameObjAttachFunc = list => destroyed.AddRange(list);
        var attach = NewAttach();
        dispatcher.OnGameObjAttachDisable(attach);
        dispatcher.OnGameObjAttachDestroyed(attach);

        dispatcher.DeliverAll();
        // Stopping at the failed list keeps the order between lists: the destruction must not
        // overtake the disable that is still waiting.
        Assert.Empty(destroyed);
        fail = false;
        dispatcher.OnGameObjAttachDisable(attach);
        dispatcher.DeliverAll();
        dispatcher.DeliverAll();

        Assert.Equal(new[] { 1, 2 }, sizes);
        Assert.Equal(new[] { attach.GetInstanceID() }, destroyed);
        var logged = Assert.Single(console.Containing("hook failure"));
        Assert.Equal(LogType.Error, logged.type);
        Assert.StartsWith("[EventDispatcher] DisableGameObjAttachFunc", logged.message);
    }

    [Fact]
    public void ProjectileEffectGoesToItsHookAtOnceWithTheArgumentsInOrder()
    {
        var effect = new GameObject("hit").AddComponent<EffectControl>();
        object[]? got = null;
        dispatcher.ProjectileSingleEffectFunc = (e, p, r, w, s, l) => got = new object[] { e, p, r, w, s, l };
        var rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);

        // The values differ from one another where the types would let two arguments be swapped,
        // such as position and scale. No DeliverAll follows, since the hook has to run inside this
        // call.
        dispatcher.OnProjectileSingleEffect(effect, new Vector3(1, 2, 3), rotation, true, Vector3.One, 7);

        Assert.Equal(new object[] { effect, new Vector3(1, 2, 3), rotation, true, Vector3.One, 7 }, got);
    }

    [Fact]
    public void ImmediateHooksDoNothingWhenAbsentAndTheirFailureReachesTheReporter()
    {
        var effect = new GameObject("hit").AddComponent<EffectControl>();
        var clicker = new GameObject("clicker");
        // Neither hook is set yet, so these two calls pass simply by not throwing.
        dispatcher.OnProjectileSingleEffect(effect, Vector3.Zero, Quaternion.Identity, false, Vector3.One, 0);
        dispatcher.OnUIMouseClickEffect(null, null, null, clicker.transform);

        Transform? clicked = null;
        dispatcher.UIMouseClickEffectFunc = (instance, effects, canvas, t) => clicked = t;
        dispatcher.OnUIMouseClickEffect(null, null, null, clicker.transform);
        Assert.Same(clicker.transform, clicked);

        dispatcher.UIMouseClickEffectFunc = (_, _, _, _) => throw new InvalidOperationException("click");
        // Unlike the batched hooks, whose exceptions are logged and retried, an immediate hook
        // lets its exception travel to the caller.
        Assert.Throws<InvalidOperationException>(() => dispatcher.OnUIMouseClickEffect(null, null, null, clicker.transform));
    }

    [Fact]
    public void SteadyDeliveryAllocatesNothing()
    {
        HookAll();
        // The measured loop adds one name per frame, 100 in total, so this capacity keeps the
        // recording list from growing and being counted as an allocation.
        calls.Capacity = 1024;
        var attach = NewAttach();
        // One warm-up round runs the delivery path before measuring. It queues a single entry, so
        // the 50 per frame below must also fit without the dispatcher's list growing.
        dispatcher.OnGameObjAttachEnable(attach);
        dispatcher.DeliverAll();
        calls.Clear();

        // The counter covers this thread only, so work done on other threads does not disturb the
        // exact zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            for (var i = 0; i < 50; i++)
                dispatcher.OnGameObjAttachEnable(attach);
            dispatcher.DeliverAll();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
