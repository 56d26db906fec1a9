using System.Collections;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Runs frame routines. A routine steps until it yields something to wait for; the frame loop resumes it at the
/// matching point: after Update (next frame, seconds, operations), after each fixed step, or at the end of the frame.
/// A routine that waits for another resumes as soon as that one ends. Main thread only.
/// </summary>
internal static class CoroutineScheduler
{
    private static List<Coroutine> running => EngineState.Current.Loop.routines;
    private static ref int passDepth => ref EngineState.Current.Loop.passDepth;
    private static ref int endOfFramePass => ref EngineState.Current.Loop.endOfFramePass;
    private static ref int fixedStep => ref EngineState.Current.Loop.fixedStep;

    internal static int RunningCount => running.Count;

    /// <summary>The frame a yield belongs to: between frames (boot, tests) it counts as the frame before the next one.</summary>
    private static int CurrentFrame => SceneManagement.SceneManager.InFrame ? Time.frameCount : Time.frameCount - 1;

    internal static Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        running.Add(coroutine);
        (owner.runningRoutines ??= new List<Coroutine>()).Add(coroutine);
        Step(coroutine);
        return coroutine;
    }

    internal static void Stop(Coroutine coroutine) => Finish(coroutine);

    internal static void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        var list = owner.runningRoutines;
        if (list is null)
            return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count && ReferenceEquals(list[i].root, routine))
                Finish(list[i]);
        }
    }

    internal static void StopAll(MonoBehaviour owner)
    {
        var list = owner.runningRoutines;
        while (list is { Count: > 0 })
            Finish(list[^1]);
    }

    /// <summary>After Update: routines waiting a frame, seconds or an operation.</summary>
    internal static void RunFrameRoutines() => Pass(CoroutineWait.NextFrame, 0);

    /// <summary>After the FixedUpdate calls of one fixed step.</summary>
    internal static void RunFixedStep() => Pass(CoroutineWait.FixedStep, ++fixedStep);

    /// <summary>After rendering: routines waiting for the end of the frame.</summary>
    internal static void RunEndOfFrame() => Pass(CoroutineWait.EndOfFrame, ++endOfFramePass);

    /// <summary>Resumes every routine whose wait is over at this point of the frame.</summary>
    /// <param name="point">NextFrame for the pass after Update (which also serves seconds and operations), else the wait kind.</param>
    /// <param name="counter">The fixed step or end-of-frame pass number, for those points.</param>
    private static void Pass(CoroutineWait point, int counter)
    {
        var frame = Time.frameCount;
        var now = Time.ScaledTime;
        passDepth++;
        try
        {
            var count = running.Count;
            for (var i = 0; i < count; i++)
            {
                var coroutine = running[i];
                if (coroutine.finished || coroutine.stepping || !IsReady(coroutine, point, counter, frame, now))
                    continue;
                if (!Object.IsAlive(coroutine.owner) || coroutine.owner.AttachedGameObject is not { IsLive: true })
                {
                    Finish(coroutine);
                    continue;
                }
                Step(coroutine);
            }
        }
        finally
        {
            passDepth--;
            if (passDepth == 0)
                running.RemoveAll(static c => c.finished);
        }
    }

    private static bool IsReady(Coroutine coroutine, CoroutineWait point, int counter, int frame, double now)
    {
        if (point == CoroutineWait.NextFrame)
        {
            return coroutine.wait switch
            {
                CoroutineWait.NextFrame => frame > coroutine.stamp,
                CoroutineWait.Seconds => frame > coroutine.stamp && now >= coroutine.waitUntil,
                CoroutineWait.Operation => coroutine.operation is null || coroutine.operation.isDone,
                _ => false,
            };
        }
        return coroutine.wait == point && counter > coroutine.stamp;
    }

    /// <summary>Advances a routine until it yields a wait that is not already over, or ends.</summary>
    private static void Step(Coroutine coroutine)
    {
        coroutine.wait = CoroutineWait.None;
        coroutine.operation = null;
        while (!coroutine.finished)
        {
            var top = coroutine.stack[^1];
            bool moved;
            coroutine.stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                coroutine.stepping = false;
                Debug.LogException(e, coroutine.owner);
                Finish(coroutine);
                return;
            }
            coroutine.stepping = false;
            if (coroutine.finished)
            {
                // Stopped from inside its own step; the enumerators could not be disposed while running.
                DisposeStack(coroutine);
                return;
            }
            if (!moved)
            {
                coroutine.stack.RemoveAt(coroutine.stack.Count - 1);
                Dispose(top, coroutine.owner);
                if (coroutine.stack.Count == 0)
                {
                    Finish(coroutine);
                    return;
                }
                continue;
            }
            if (Suspend(coroutine, top.Current))
                return;
        }
    }

    /// <summary>Records what the routine waits for; false when the wait is already over and stepping goes on.</summary>
    private static bool Suspend(Coroutine coroutine, object? yielded)
    {
        switch (yielded)
        {
            case null:
                coroutine.wait = CoroutineWait.NextFrame;
                coroutine.stamp = CurrentFrame;
                return true;
            case WaitForSeconds seconds:
                coroutine.wait = CoroutineWait.Seconds;
                coroutine.stamp = CurrentFrame;
                coroutine.waitUntil = Time.timeAsDouble + seconds.seconds;
                return true;
            case WaitForEndOfFrame:
                coroutine.wait = CoroutineWait.EndOfFrame;
                coroutine.stamp = endOfFramePass;
                return true;
            case WaitForFixedUpdate:
                coroutine.wait = CoroutineWait.FixedStep;
                coroutine.stamp = fixedStep;
                return true;
            case Coroutine other:
                if (other.finished || ReferenceEquals(other, coroutine))
                    return false;
                coroutine.wait = CoroutineWait.Routine;
                (other.waiters ??= new List<Coroutine>()).Add(coroutine);
                return true;
            case AsyncOperation operation:
                if (operation.isDone)
                    return false;
                coroutine.wait = CoroutineWait.Operation;
                coroutine.operation = operation;
                return true;
            case IEnumerator nested:
                coroutine.stack.Add(nested);
                return false;
            default:
                // Anything else waits one frame.
                coroutine.wait = CoroutineWait.NextFrame;
                coroutine.stamp = CurrentFrame;
                return true;
        }
    }

    private static void Finish(Coroutine coroutine)
    {
        if (coroutine.finished)
            return;
        coroutine.finished = true;
        coroutine.wait = CoroutineWait.None;
        coroutine.operation = null;
        coroutine.owner.runningRoutines?.Remove(coroutine);
        // The running list drops finished routines after the next pass.
        if (!coroutine.stepping)
            DisposeStack(coroutine);
        var waiters = coroutine.waiters;
        coroutine.waiters = null;
        if (waiters is null)
            return;
        foreach (var waiter in waiters)
        {
            if (waiter.finished || waiter.wait != CoroutineWait.Routine)
                continue;
            if (!Object.IsAlive(waiter.owner) || waiter.owner.AttachedGameObject is not { IsLive: true })
                Finish(waiter);
            else
                Step(waiter);
        }
    }

    private static void DisposeStack(Coroutine coroutine)
    {
        for (var i = coroutine.stack.Count - 1; i >= 0; i--)
            Dispose(coroutine.stack[i], coroutine.owner);
        coroutine.stack.Clear();
    }

    /// <summary>Runs the finally blocks of a routine that ends early.</summary>
    private static void Dispose(IEnumerator enumerator, MonoBehaviour owner)
    {
        if (enumerator is not IDisposable disposable)
            return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e, owner);
        }
    }
}
