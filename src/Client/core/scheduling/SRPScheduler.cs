using Vorlune;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// The render pipeline's main-thread hub, twin of <see cref="Scheduler"/>: frame listeners, tasks
/// posted from other threads (socket completions), next-frame and delayed tasks, updated once per
/// frame by the pipeline host while it runs. Failures go straight to the engine console; empty
/// tasks are skipped silently. Only <see cref="PostTask"/> may be called off the main thread.
/// </summary>
public sealed partial class SRPScheduler
{
    private static readonly SRPScheduler impl = new();

    private readonly TaskHub hub;
    private bool isInitialized = true;

    private SRPScheduler()
    {
        hub = new TaskHub(FrameClock.RealtimeSinceStartup, ReportFailure, null);
    }

    /// <summary>The one instance, created on first use. Any thread.</summary>
    public static SRPScheduler Instance => impl;

    public bool IsInitialized => isInitialized;

    internal TaskHub Hub => hub;

    /// <summary>Re-arms the scheduler after <see cref="Dispose"/>; the lists are reused.</summary>
    public void Initialize() => isInitialized = true;

    /// <summary>
    /// Stops the host's frame routines and drops every listener and pending task without running
    /// them. Does nothing when not initialised.
    /// </summary>
    public void Dispose()
    {
        if (!isInitialized)
            return;
        isInitialized = false;
        StopHostRoutines();
        hub.Clear();
    }

    /// <summary>Appends a frame listener; the entry is the removal handle. One that throws is logged and removed.</summary>
    public LinkedListNode<Action> AddFrameListener(Action callback) => hub.AddFrameListener(callback);

    /// <summary>Removes one registration; an empty or stale handle is ignored.</summary>
    public void RemoveFrameListener(LinkedListNode<Action>? handle) => hub.RemoveFrameListener(handle);

    /// <summary>Runs the task in the next update.</summary>
    public void Delay(Action task) => hub.Delay(task);

    /// <summary>Runs the task in the first update after <paramref name="time"/> real seconds.</summary>
    public void Delay(Action task, float time) => hub.Delay(task, time);

    /// <summary>Queues a task for the next update, after its frame listeners. Any thread.</summary>
    public void PostTask(Action task) => hub.PostTask(task);

    /// <summary>The per-frame update, called by the pipeline host. Main thread.</summary>
    public void Update() => hub.Update();

    /// <summary>Runs the tasks collected for the current update.</summary>
    public void Executing() => hub.Executing();

    private static void ReportFailure(Exception e) => Engine.Debug.LogError(e.ToString());
}
