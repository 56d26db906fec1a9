/*
 * Checks pools that hand out lists and objects and take them back for reuse. List pools must
 * return the same list, emptied but with its capacity kept, and each family must keep its own
 * lists. Object pools return the last released object first, keep counts and run callbacks.
 * Releasing an object twice must be logged as an error in every kind of object pool tested, which
 * the shared recorder counts.
 */
using Engine;

namespace Client.Tests.Core.Pools;

[Collection("Engine")]
public sealed class PoolTests : IDisposable
{
    private const string DoubleRelease = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly LogRecorder log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void ListPoolsHandBackTheSameListEmptyWithItsCapacity()
    {
        // Static state in a generic type is separate per type argument, so these lists do not mix
        // with the Guid lists used below.
        var list = ListPool<PoolTests>.Get();
        list.AddRange(Enumerable.Repeat(this, 40));
        var capacity = list.Capacity;
        ListPool<PoolTests>.Release(list);

        var again = ListPool<PoolTests>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        // The kept capacity is the gain: the next user can add 40 items without the list growing
        // again.
        Assert.Equal(capacity, again.Capacity);
        ListPool<PoolTests>.Release(again);
    }

    [Fact]
    public void EveryListPoolFamilyKeepsItsOwnLists()
    {
        var framework = ListPool<Guid>.Get();
        framework.Add(Guid.Empty);
        ListPool<Guid>.Release(framework);
        var extended = ListPoolEx<Guid>.Get();
        extended.Add(Guid.Empty);
        ListPoolEx<Guid>.Release(extended);
        var pipeline = Tev.Rendering.SRP.ListPool<Guid>.Get();
        pipeline.Add(Guid.Empty);
        Tev.Rendering.SRP.ListPool<Guid>.Release(pipeline);

        // Each list was released before the next family was asked for one, so a shared store would
        // have handed out the same list again.
        Assert.NotSame(framework, pipeline);
        Assert.NotSame(framework, extended);
        Assert.Same(pipeline, Tev.Rendering.SRP.ListPool<Guid>.Get());
        Assert.Empty(pipeline);
        Assert.Same(extended, ListPoolEx<Guid>.Get());
        Assert.Empty(extended);
    }

    [Fact]
    public void ObjectPoolIsAStackAndCountsWhatIsOut()
    {
        var released = new List<Box>();
        // The callback runs on release, so the list records a and then b.
        var pool = new ObjectPool<Box>(released.Add);
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal(2, pool.newCount);
        pool.Release(a);
        pool.Release(b);
        // newCount rose to 2 with two objects out and falls by one with each release.
        Assert.Equal(0, pool.newCount);
        Assert.Equal([a, b], released);
        // b was released last, so it comes back first.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void ObjectPoolExCountsCreatedActiveAndIdle()
    {
        var got = 0;
        var pool = new ObjectPoolEx<Box>(_ => got++, null);
        var a = pool.Get();
        pool.Get();
        // countAll is the sum of the other two. After one release it stays at 2, split into 1
        // active and 1 idle.
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release(a);
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Same(a, pool.Get());
        // The callback runs for reused objects as well: two new ones and one reused make 3.
        Assert.Equal(3, got);
    }

    public static TheoryData<string> PoolKinds => new() { "ObjectPool", "ObjectPoolEx", "Tev.Rendering.SRP.ObjectPool" };

    [Theory]
    [MemberData(nameof(PoolKinds))]
    public void ADoubleReleaseIsLoggedOnceAndTheObjectIsNotHandedOutTwice(string kind)
    {
        // The pools are different types, so each is reduced to a pair of delegates and one test
        // body serves all three.
        Func<Box> get;
        Action<Box> release;
        switch (kind)
        {
            case "ObjectPool":
                var plain = new ObjectPool<Box>(null);
                (get, release) = (plain.Get, plain.Release);
                break;
            case "ObjectPoolEx":
                var extended = new ObjectPoolEx<Box>(null, null);
                (get, release) = (extended.Get, extended.Release);
                break;
            default:
                var pipeline = new Tev.Rendering.SRP.ObjectPool<Box>(null);
                (get, release) = (pipeline.Get, pipeline.Release);
                break;
        }
        // Later counts are compared with this starting value, so only the releases below matter.
        var before = log.Count(DoubleRelease, LogType.Error);
        var box = get();
        release(box);
        Assert.Equal(before, log.Count(DoubleRelease, LogType.Error));
        release(box);
        Assert.Equal(before + 1, log.Count(DoubleRelease, LogType.Error));

        Assert.Same(box, get());
        // If the second release had stored the box again, this Get would return it to a second
        // owner.
        Assert.NotSame(box, get());
    }

    /// <summary>
    /// Empty on purpose for these tests: only the identity of the instances is compared.
    /// </summary>
    private sealed class Box
    {
    }
}
