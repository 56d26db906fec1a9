/*
 * Tests Signal, a list of handlers that Invoke calls in the order they were added, on the calling
 * thread. Add returns a SignalHandle whose Dispose removes that one entry. The harder cases change
 * the list or call Invoke again while a walk is under way. Each test builds its own Signal, so no
 * state is shared and no engine host is needed.
 */
using Vorlune;

namespace Client.Tests.Scheduling;

public sealed class SignalTests
{
    [Fact]
    public void InvokeCallsHandlersInOrderWithTheSameArguments()
    {
        var signal = new Signal();
        var seen = new List<(string who, object?[] args)>();
        signal.Add(a => seen.Add(("one", a)));
        signal.Add(a => seen.Add(("two", a)));

        signal.Invoke(1, "x");

        Assert.Equal(new[] { "one", "two" }, seen.Select(s => s.who));
        // Both handlers get the same array instance, so a change one makes to it is seen by the
        // handlers after it.
        Assert.Same(seen[0].args, seen[1].args);
        Assert.Equal(new object?[] { 1, "x" }, seen[0].args);
    }

    [Fact]
    public void InvokeWithoutHandlersDoesNothing()
    {
        var signal = new Signal();
        signal.Invoke();
        signal.Clear();
        Assert.Equal(0, signal.Count);
    }

    [Fact]
    public void DisposingAHandleRemovesExactlyThatEntryOnce()
    {
        var signal = new Signal();
        var calls = 0;
        SignalDelegate handler = _ => calls++;
        // A handle stands for one entry, not for the delegate. Disposing it twice must leave the
        // second entry alone, although that entry holds the same handler.
        var first = signal.Add(handler);
        signal.Add(handler);

        first.Dispose();
        first.Dispose();
        signal.Invoke();

        Assert.Equal(1, calls);
        Assert.Equal(1, signal.Count);
    }

    [Fact]
    public void HandlerDisposingItsOwnHandleDoesNotStopTheOthers()
    {
        var signal = new Signal();
        var calls = new List<string>();
        SignalHandle? own = null;
        signal.Add(_ => calls.Add("before"));
        // The handler reads own only when invoked, by which time Add has returned and the variable
        // is set.
        own = signal.Add(_ =>
        {
            calls.Add("self");
            own!.Dispose();
        });
        signal.Add(_ => calls.Add("after"));

        signal.Invoke();
        signal.Invoke();

        Assert.Equal(new[] { "before", "self", "after", "before", "after" }, calls);
    }

    [Fact]
    public void HandlerDisposingALaterHandleKeepsItFromBeingCalled()
    {
        var signal = new Signal();
        var calls = new List<string>();
        SignalHandle? later = null;
        signal.Add(_ =>
        {
            calls.Add("first");
            // Removes an entry the walk has not reached yet; the walk must skip it and still go on
            // to the last handler.
            later!.Dispose();
        });
        later = signal.Add(_ => calls.Add("later"));
        signal.Add(_ => calls.Add("last"));

        signal.Invoke();

        Assert.Equal(new[] { "first", "last" }, calls);
    }

    [Fact]
    public void FailingHandlerEndsTheInvocationAndReachesTheCaller()
    {
        var signal = new Signal();
        var calls = new List<string>();
        signal.Add(_ => calls.Add("first"));
        signal.Add(_ => throw new InvalidOperationException("handler"));
        signal.Add(_ => calls.Add("never"));

        var e = Assert.Throws<InvalidOperationException>(() => signal.Invoke());

        Assert.Equal("handler", e.Message);
        Assert.Equal(new[] { "first" }, calls);
        // The signal is usable again afterwards.
        calls.Clear();
        // The same result again shows that the throwing handler stays registered, unlike a frame
        // listener in TaskHub, which is dropped after it throws.
        Assert.Throws<InvalidOperationException>(() => signal.Invoke());
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void HandleDisposedAfterClearDoesNothing()
    {
        var signal = new Signal();
        var handle = signal.Add(_ => { });
        signal.Clear();
        // The entry is already gone through Clear, so this late Dispose must not disturb the
        // signal, and a handler added afterwards is still called.
        handle.Dispose();
        var calls = 0;
        signal.Add(_ => calls++);
        signal.Invoke();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void NestedInvokeRunsEveryHandlerOfBothWalks()
    {
        var signal = new Signal();
        var calls = new List<string>();
        var nested = false;
        signal.Add(_ =>
        {
            calls.Add("a");
            if (nested)
                return;
            nested = true;
            // The outer walk has called a; the inner one calls a and b, and then the outer resumes
            // with b, giving a, a, b, b. The nested flag stops the recursion after one level.
            signal.Invoke();
        });
        signal.Add(_ => calls.Add("b"));

        signal.Invoke();

        Assert.Equal(new[] { "a", "a", "b", "b" }, calls);
    }
}
