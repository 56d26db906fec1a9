using System.Diagnostics;

namespace Engine.Platform.Java;

/// <summary>
/// A named thread that runs posted work in due order, as a Java looper thread does. Work runs on the wall clock, never
/// ahead of it; a throwing item is logged as an uncaught Java exception and the thread goes on. Any thread may post.
/// </summary>
internal sealed class JavaLooper
{
    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long due, long order)> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;
    private long order;
    private int running;

    public JavaLooper(string name)
    {
        Name = name;
        thread = new Thread(Loop) { Name = name, IsBackground = true };
        thread.Start();
    }

    /// <summary>The thread's name, as Java prints it in an uncaught exception.</summary>
    public string Name { get; }

    /// <summary>True on the looper's own thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == thread;

    /// <summary>True while nothing is queued or running (tests wait for it).</summary>
    public bool IsIdle
    {
        get
        {
            lock (gate)
                return queue.Count == 0 && running == 0;
        }
    }

    /// <summary>Runs <paramref name="work"/> on this thread <paramref name="delaySeconds"/> from now, after work due before it.</summary>
    public void Post(Action work, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(work);
        var due = clock.ElapsedTicks + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
        lock (gate)
        {
            queue.Enqueue(work, (due, order++));
            Monitor.Pulse(gate);
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                while (true)
                {
                    if (queue.TryPeek(out _, out var key))
                    {
                        var wait = key.due - clock.ElapsedTicks;
                        if (wait <= 0)
                            break;
                        Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(wait / (double)Stopwatch.Frequency, 1.0)));
                    }
                    else
                    {
                        Monitor.Wait(gate);
                    }
                }
                work = queue.Dequeue();
                running = 1;
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                // A Java thread prints what escaped it and carries on with the next message.
                var text = e is JavaException java ? java.Message : $"{e.GetType().FullName}: {e.Message}";
                Debug.LogError($"[Java] Exception in thread \"{Name}\" {text}\n{e.StackTrace}");
            }
            finally
            {
                lock (gate)
                    running = 0;
            }
        }
    }
}
