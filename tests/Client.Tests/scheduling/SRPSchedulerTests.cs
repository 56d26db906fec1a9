/*
 * Tests the shared SRPScheduler singleton, first driven by hand through Update, then ticked by the
 * pipeline component that a HeadlessHost brings up. As the one instance outlives each test, the
 * constructor and Dispose of both classes run scheduler.Dispose and then Initialize, which hands
 * the next test an empty, initialised scheduler. xUnit builds a new class instance per test, so
 * this reset surrounds each of them. The "Engine" collection keeps these classes from running in
 * parallel with others that use the same static engine state.
 */
using System.Collections;
using Client.Tests.Log;
using Engine;
using Engine.Hosting;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Scheduling;

[Collection("Engine")]
public sealed class SRPSchedulerTests : IDisposable
{
    private readonly SRPScheduler scheduler = SRPScheduler.Instance;

    public SRPSchedulerTests()
    {
        // The order matters: Dispose drops leftover work and Initialize makes the scheduler usable
        // again. Reversed, the test would start with a disposed scheduler.
        scheduler.Dispose();
        scheduler.Initialize();
    }

    public void Dispose()
    {
        scheduler.Dispose();
        scheduler.Initialize();
    }

    [Fact]
    public void FailuresGoToTheEngineConsoleWithTheirFullTextAndEmptyTasksAreSkippedSilently()
    {
        using var console = new ConsoleCapture();
        var ran = new List<string>();
        scheduler.AddFrameListener(() => throw new InvalidOperationException("srp listener"));
        scheduler.PostTask(null!);
        scheduler.PostTask(() => throw new InvalidOperationException("srp task"));
        scheduler.PostTask(() => ran.Add("after"));

        // The second update would log both failures again if the listener or the task were kept
        // after throwing; the Assert.Single checks rule that out.
        scheduler.Update();
        scheduler.Update();

        Assert.Equal(new[] { "after" }, ran);
        var listener = Assert.Single(console.Containing("srp listener"));
        Assert.Equal(LogType.Error, listener.type);
        Assert.Contains(nameof(InvalidOperationException), listener.message);
        Assert.Single(console.Containing("srp task"));
        Assert.DoesNotContain(console.Entries, e => e.message.Contains(nameof(NullReferenceException)));
    }

    [Fact]
    public void DisposeDropsEverythingAndAnUpdateAfterItRunsNothing()
    {
        var ran = 0;
        scheduler.AddFrameListener(() => ran++);
        scheduler.PostTask(() => ran++);
        // Delay is used with and without a time, so both forms of delayed work must be dropped
        // too.
        scheduler.Delay(() => ran++);
        scheduler.Delay(() => ran++, 0f);

        scheduler.Dispose();
        scheduler.Update();

        Assert.Equal(0, ran);
        Assert.False(scheduler.IsInitialized);
    }

    [Fact]
    public void DisposeOnAnUninitialisedSchedulerClearsNothing()
    {
        // Leaves the scheduler uninitialised, so the second Dispose must keep the listener added
        // in between; it then runs once after Initialize.
        scheduler.Dispose();
        var ran = 0;
        scheduler.AddFrameListener(() => ran++);

        scheduler.Dispose();
        scheduler.Initialize();
        scheduler.Update();

        Assert.Equal(1, ran);
    }

    [Fact]
    public void RoutinesNeedAHost()
    {
        // The host belongs to the shared singleton, so it is put back in the finally block even
        // when an assertion fails.
        var previous = scheduler.CoroutineHost;
        scheduler.CoroutineHost = null;
        try
        {
            Assert.Null(scheduler.RunCoroutine(Enumerable.Empty<object>().GetEnumerator()));
            scheduler.StopShcCoroutine(null);
        }
        finally
        {
            scheduler.CoroutineHost = previous;
        }
    }
}

/// <summary>The pipeline host ticks the scheduler in a running game and hosts its routines; the boot's ticker stands down.</summary>
[Collection("Engine")]
public sealed class SRPSchedulerTickerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly SRPScheduler scheduler = SRPScheduler.Instance;

    public SRPSchedulerTickerTests()
    {
        scheduler.Dispose();
        scheduler.Initialize();
        // Built after the reset, so the reset cannot undo what the host sets up on the scheduler.
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        scheduler.Dispose();
        scheduler.Initialize();
    }

    [Fact]
    public void ThePipelineHostUpdatesTheSchedulerOncePerFrame()
    {
        Assert.IsType<Tev.Rendering.SRP.SRPEngine>(scheduler.CoroutineHost);
        var frames = 0;
        scheduler.AddFrameListener(() => frames++);

        host.Step(5);

        Assert.Equal(5, frames);
    }

    [Fact]
    public void TheHostStandsDownWhenAnotherHostTakesOver()
    {
        var ticker = scheduler.CoroutineHost;
        var frames = 0;
        scheduler.AddFrameListener(() => frames++);
        host.Step();

        // OtherHost has no Update of its own. The count stays at the 1 reached before the
        // handover, although three more frames pass, because the former ticker no longer updates a
        // scheduler hosted elsewhere.
        scheduler.CoroutineHost = new GameObject("pipeline host").AddComponent<OtherHost>();
        host.Step(3);

        Assert.NotNull(ticker);
        Assert.Equal(1, frames);
    }

    private sealed class OtherHost : MonoBehaviour
    {
    }

    [Fact]
    public void DisposeStopsTheHostsRoutines()
    {
        var steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        Assert.NotNull(scheduler.RunCoroutine(Count()));
        host.Step(2);
        // Taken before Dispose as the reference value. It must exceed 1, or a routine that never
        // got past its first step would pass as stopped.
        var running = steps;
        scheduler.Dispose();
        host.Step(2);

        Assert.True(running > 1);
        Assert.Equal(running, steps);
    }
}
