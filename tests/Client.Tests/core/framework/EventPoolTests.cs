/*
 * Checks an event pool that keeps handlers per event id and delivers events at once through
 * FireNow, or queues them through Fire until Update runs. Mode flags decide whether an id may have
 * several handlers, the same handler twice, or none at all. Broken rules appear as error lines in
 * the log rather than as exceptions, so the tests count them through a LogRecorder. Event objects
 * come from ReferencePool and are cleared and returned to it after delivery.
 */
using Engine;
using GameFramework;

namespace Client.Tests.Core.Framework;

/// <summary>
/// Classes in the same xUnit collection run one after another, which matters because the tests
/// expect exact counts of log lines.
/// </summary>
[Collection("Engine")]
public sealed class EventPoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a recorder serves one test and
    /// ends with it.
    /// </summary>
    private readonly LogRecorder log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void DefaultModeAllowsOneHandlerPerId()
    {
        var pool = new EventPool<SampleEventArgs>(EventPoolMode.Default);
        EventHandler<SampleEventArgs> first = (_, _) => { };
        EventHandler<SampleEventArgs> second = (_, _) => { };
        pool.Subscribe(SampleEventArgs.EventId, first);
        pool.Subscribe(SampleEventArgs.EventId, second);

        // The second handler is refused; it does not replace the first.
        Assert.Equal(1, pool.Count(SampleEventArgs.EventId));
        Assert.True(pool.Check(SampleEventArgs.EventId, first));
        Assert.False(pool.Check(SampleEventArgs.EventId, second));
        // Only the end of the line is compared, because the text before it holds the time and
        // frame and changes from run to run.
        Assert.Equal(1, log.CountEnding($" [EventPool.Subscribe] Event '{SampleEventArgs.EventId}' not allow multi handler.", LogType.Error));
    }

    [Fact]
    public void DuplicateHandlersNeedTheirOwnFlag()
    {
        var pool = new EventPool<SampleEventArgs>(EventPoolMode.AllowMultiHandler);
        EventHandler<SampleEventArgs> handler = (_, _) => { };
        pool.Subscribe(SampleEventArgs.EventId, handler);
        pool.Subscribe(SampleEventArgs.EventId, handler);
        // AllowMultiHandler alone permits different handlers for an id, but not the same delegate
        // twice. That needs both flags, as in the second pool.
        Assert.Equal(1, pool.Count(SampleEventArgs.EventId));
        Assert.Equal(1, log.CountEnding($" [EventPool.Subscribe] Event '{SampleEventArgs.EventId}' not allow duplicate handler.", LogType.Error));

        var duplicates = new EventPool<SampleEventArgs>(EventPoolMode.AllowMultiHandler | EventPoolMode.AllowDuplicateHandler);
        duplicates.Subscribe(SampleEventArgs.EventId, handler);
        duplicates.Subscribe(SampleEventArgs.EventId, handler);
        Assert.Equal(2, duplicates.Count(SampleEventArgs.EventId));
    }

    [Fact]
    public void AnEventWithoutHandlerIsReportedAfterItWentBackToThePool()
    {
        var pool = new EventPool<UnhandledEventArgs>(EventPoolMode.Default);
        var e = ReferencePool.Acquire<UnhandledEventArgs>();
        e.Text = "payload";
        pool.FireNow(this, e);

        // Clear has already run when FireNow returns, so a caller must not read an event after
        // firing it.
        Assert.Null(e.Text);
        Assert.Equal(1, log.CountEnding($" [EventPool.HandleEvent] Event '{UnhandledEventArgs.EventId}' not allow no handler.", LogType.Error));
        // Getting the same instance back proves that an event nobody handled was still returned to
        // the pool.
        Assert.Same(e, ReferencePool.Acquire<UnhandledEventArgs>());
    }

    [Fact]
    public void DefaultHandlerAndAllowNoHandlerSilenceTheReport()
    {
        var seen = new List<string?>();
        var pool = new EventPool<SampleEventArgs>(EventPoolMode.Default);
        // The default handler receives events whose id has no subscriber. That counts as handling,
        // so even Default mode logs no error.
        pool.SetDefaultHandler((_, e) => seen.Add(e.Text));
        pool.FireNow(this, SampleEventArgs.Create("d"));

        var quiet = new EventPool<SampleEventArgs>(EventPoolMode.AllowNoHandler);
        // Nothing handles this event at all; the flag alone keeps the log quiet.
        quiet.FireNow(this, SampleEventArgs.Create("q"));

        Assert.Equal(["d"], seen);
        Assert.Equal(0, log.CountEnding("not allow no handler.", LogType.Error));
    }

    [Fact]
    public void FiredEventsWaitForUpdateAndCarryTheirSender()
    {
        var seen = new List<(object? sender, string? text)>();
        var pool = new EventPool<SampleEventArgs>(EventPoolMode.AllowMultiHandler);
        // The text is copied out during delivery. Storing e itself would leave only cleared events
        // to compare afterwards.
        pool.Subscribe(SampleEventArgs.EventId, (sender, e) => seen.Add((sender, e.Text)));
        var sender = new object();

        pool.Fire(sender, SampleEventArgs.Create("one"));
        pool.Fire(null, SampleEventArgs.Create("two"));
        Assert.Equal(2, pool.EventCount);
        // Fire only queues, so no handler has run before Update.
        Assert.Empty(seen);

        pool.Update(0f, 0f);
        Assert.Equal(0, pool.EventCount);
        Assert.Equal([(sender, "one"), (null, "two")], seen);
    }

    [Fact]
    public void EventsFiredFromWorkerThreadsAreAllDelivered()
    {
        var delivered = 0;
        var pool = new EventPool<SampleEventArgs>(EventPoolMode.Default);
        // The plain increment needs no lock, because handlers run on the thread that calls Update.
        // The workers only acquire and queue events.
        pool.Subscribe(SampleEventArgs.EventId, (_, _) => delivered++);
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
                pool.Fire(null, SampleEventArgs.Create("w"));
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining before Update makes sure that all 4 x 500 = 2000 events are queued by then.
        threads.ForEach(t => t.Join());

        pool.Update(0f, 0f);
        Assert.Equal(2000, delivered);
    }

    [Fact]
    public void AnEventFiredDuringUpdateIsDeliveredInTheSameUpdate()
    {
        var seen = new List<string?>();
        var pool = new EventPool<SampleEventArgs>(EventPoolMode.Default);
        pool.Subscribe(SampleEventArgs.EventId, (_, e) =>
        {
            seen.Add(e.Text);
            // Without this condition each delivery would fire another event, and since Update also
            // delivers events fired while it runs, it would not end.
            if (e.Text == "first")
                pool.Fire(null, SampleEventArgs.Create("second"));
        });
        pool.Fire(null, SampleEventArgs.Create("first"));
        pool.Update(0f, 0f);
        Assert.Equal(["first", "second"], seen);
    }

    [Fact]
    public void AHandlerUnsubscribedDuringDeliveryIsSkipped()
    {
        var calls = new List<string>();
        var pool = new EventPool<SampleEventArgs>(EventPoolMode.AllowMultiHandler);
        EventHandler<SampleEventArgs> third = (_, _) => calls.Add("third");
        EventHandler<SampleEventArgs> second = (_, _) => calls.Add("second");
        // Declared last because it captures second. It removes the very handler that is next in
        // line, so delivery must carry on with third and not stop at or call the removed one.
        EventHandler<SampleEventArgs> first = (_, _) =>
        {
            calls.Add("first");
            pool.Unsubscribe(SampleEventArgs.EventId, second);
        };
        pool.Subscribe(SampleEventArgs.EventId, first);
        pool.Subscribe(SampleEventArgs.EventId, second);
        pool.Subscribe(SampleEventArgs.EventId, third);

        pool.FireNow(null, SampleEventArgs.Create("x"));
        Assert.Equal(["first", "third"], calls);

        calls.Clear();
        pool.FireNow(null, SampleEventArgs.Create("y"));
        Assert.Equal(["first", "third"], calls);
        // The first delivery removes second without complaint. During the next one first tries
        // again, finds it gone, and that causes the single error.
        Assert.Equal(1, log.CountEnding($" [EventPool.Unsubscribe] Event '{SampleEventArgs.EventId}' not exists specified handler.", LogType.Error));
    }

    [Fact]
    public void MissingArgumentsAreLoggedNotRaised()
    {
        var pool = new EventPool<SampleEventArgs>(EventPoolMode.Default);
        // Each of the five calls logs its own error and changes nothing, as the zero counts at the
        // end confirm.
        pool.Subscribe(1, null);
        pool.Unsubscribe(1, null);
        Assert.False(pool.Check(1, null));
        pool.Fire(null, null);
        pool.FireNow(null, null);

        foreach (var text in new[]
                 {
                     "[EventPool.Subscribe] Event handler is invalid.", "[EventPool.Unsubscribe] Event handler is invalid.",
                     "[EventPool.Check] Event handler is invalid.", "[EventPool.Fire] Event is invalid.",
                     "[EventPool.FireNow] Event is invalid.",
                 })
        {
            Assert.Equal(1, log.CountEnding(" " + text, LogType.Error));
        }
        Assert.Equal(0, pool.EventCount);
        Assert.Equal(0, pool.EventHandlerCount);
    }

    [Fact]
    public void ShutdownDropsQueueHandlersAndDefaultHandler()
    {
        var calls = 0;
        // AllowNoHandler lets events be fired after Shutdown has removed the handlers.
        var pool = new EventPool<SampleEventArgs>(EventPoolMode.AllowNoHandler);
        pool.Subscribe(SampleEventArgs.EventId, (_, _) => calls++);
        pool.SetDefaultHandler((_, _) => calls++);
        pool.Fire(null, SampleEventArgs.Create("x"));

        pool.Shutdown();
        // Update would deliver "x" if the queue had survived. The FireNow after it would reach the
        // subscriber or the default handler if either were still set.
        pool.Update(0f, 0f);
        pool.FireNow(null, SampleEventArgs.Create("y"));

        Assert.Equal(0, calls);
        Assert.Equal(0, pool.EventHandlerCount);
    }

    private sealed class SampleEventArgs : GameEventArgs
    {
        /// <summary>
        /// The hash is fixed for the type while the process runs but can differ between runs, so
        /// expected messages are built from this field and not from a written number.
        /// </summary>
        public static readonly int EventId = typeof(SampleEventArgs).GetHashCode();

        public override int Id => EventId;

        public string? Text { get; private set; }

        public static SampleEventArgs Create(string text)
        {
            // Acquire may return a used instance, so the text is set after it on every call.
            var e = ReferencePool.Acquire<SampleEventArgs>();
            e.Text = text;
            return e;
        }

        /// <summary>
        /// Drops the text so that the next user of the instance does not see it.
        /// </summary>
        public override void Clear() => Text = null;
    }

    /// <summary>Used by one test only, so its pool queue holds nothing else.</summary>
    private sealed class UnhandledEventArgs : GameEventArgs
    {
        public static readonly int EventId = typeof(UnhandledEventArgs).GetHashCode();

        public override int Id => EventId;

        public string? Text { get; set; }

        public override void Clear() => Text = null;
    }
}
