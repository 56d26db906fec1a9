using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Integration.Tests;

/// <summary>
/// One thread that owns SDL and the GL context for the whole test run, standing in for the Player's main
/// thread: a GL context is current on one thread only, and xunit moves tests between pool threads.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public WindowThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "Window tests main thread" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="action"/> on the window thread and waits; its exception is rethrown here.</summary>
    public void Invoke(Action action) => Invoke<object?>(() =>
    {
        action();
        return null;
    });

    public T Invoke<T>(Func<T> func)
    {
        if (Thread.CurrentThread == thread)
            return func();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = func();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join();
        work.Dispose();
    }

    private void Loop()
    {
        foreach (var item in work.GetConsumingEnumerable())
            item();
    }
}
