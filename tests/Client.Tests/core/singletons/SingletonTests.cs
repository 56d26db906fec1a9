/*
 * Covers two ways of sharing one instance: plain classes, where each generic family keeps its own,
 * and a component that sits on a game object and is made again after that object is destroyed.
 */
using Engine;
using Vorlune;

namespace Client.Tests.Core.Singletons;

[Collection("Engine")]
public sealed class SingletonTests
{
    [Fact]
    public void PlainSingletonsAreCreatedOnceEachFamilyApart()
    {
        var first = Singleton<Counter>.Instance;
        Assert.Same(first, Singleton<Counter>.Instance);
        // Two generic classes with one name and the same type argument are still different types,
        // so their static state is separate.
        Assert.NotSame(first, Tev.Rendering.SRP.Singleton<Counter>.Instance);
        Assert.Same(Tev.Rendering.SRP.Singleton<Counter>.Instance, Tev.Rendering.SRP.Singleton<Counter>.Instance);
    }

    [Fact]
    public void ComponentSingletonIsMadeOnDemandAndReplacedAfterDestruction()
    {
        Assert.False(SampleManager.InstanceExisted);
        // Asked a second time because a check that made the instance itself would answer true
        // here.
        Assert.False(SampleManager.InstanceExisted);

        var first = SampleManager.Instance;
        Assert.True(SampleManager.InstanceExisted);
        Assert.Equal("SampleManager", first.gameObject.name);
        Assert.Same(first, SampleManager.Instance);

        Engine.Object.DestroyImmediate(first.gameObject);
        Assert.False(SampleManager.InstanceExisted);

        var second = SampleManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(SampleManager.InstanceExisted);
        Engine.Object.DestroyImmediate(second.gameObject);
    }

    private sealed class Counter
    {
    }

    private sealed class SampleManager : ComponentSingleton<SampleManager>
    {
    }
}
