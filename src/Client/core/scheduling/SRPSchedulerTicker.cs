using Engine;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Stand-in pipeline host for <see cref="SRPScheduler"/>: a kept object "SRPSchedulerTicker",
/// created by a start-up hook, whose component updates the scheduler once per frame and hosts its
/// frame routines. It drives the scheduler only while it is the scheduler's
/// <see cref="SRPScheduler.CoroutineHost"/>, so a real pipeline host that takes that role over
/// stops it from ticking a second time. Main thread.
/// </summary>
public sealed class SRPSchedulerTicker : MonoBehaviour
{
    [RuntimeInitializeOnLoadMethod]
    private static void StartUp()
    {
        if (!Application.isPlaying || SRPScheduler.Instance.CoroutineHost is not null)
            return;
        var holder = new GameObject("SRPSchedulerTicker");
        DontDestroyOnLoad(holder);
        holder.AddComponent<SRPSchedulerTicker>();
    }

    protected override void Awake()
    {
        var scheduler = SRPScheduler.Instance;
        if (scheduler.CoroutineHost is null)
            scheduler.CoroutineHost = this;
        scheduler.Initialize();
    }

    protected override void Update()
    {
        var scheduler = SRPScheduler.Instance;
        if (ReferenceEquals(scheduler.CoroutineHost, this))
            scheduler.Update();
    }

    protected override void OnDestroy()
    {
        var scheduler = SRPScheduler.Instance;
        if (ReferenceEquals(scheduler.CoroutineHost, this))
            scheduler.CoroutineHost = null;
    }
}
