using Engine;

namespace Vorlune;

public sealed partial class SdkScheduler : MonoBehaviour
{
    private static SdkScheduler? instance;

    /// <summary>The live scheduler component, created first when the application runs and none is alive. Main thread.</summary>
    public static SdkScheduler? Instance
    {
        get
        {
            CheckInstance();
            return IsAlive(instance) ? instance : null;
        }
    }

    /// <summary>
    /// Creates the kept object "Scheduler" with the scheduler unless a live one exists or the application is not
    /// running. Runs by itself after the first scene has loaded, before that scene's first update. Tasks posted
    /// before it existed are kept and run in its first frame step.
    /// </summary>
    [RuntimeInitializeOnLoadMethod]
    public static void CheckInstance()
    {
        if (IsAlive(instance) || !Application.isPlaying)
            return;
        var holder = new GameObject("Scheduler");
        DontDestroyOnLoad(holder);
        instance = holder.AddComponent<SdkScheduler>();
    }

    protected override void Awake()
    {
        if (!IsAlive(instance))
            instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        // Only the registered component steps the lists, so a stray second one cannot run a frame twice.
        if (ReferenceEquals(instance, this))
            Step();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
            return;
        instance = null;
        Clear();
    }
}
