using System.Collections;
using Engine;

namespace Vorlune;

public sealed partial class Scheduler : MonoBehaviour
{
    private static Scheduler? instance;

    /// <summary>The scheduler component, created first if needed; none outside play mode.</summary>
    public static Scheduler? Instance
    {
        get
        {
            CheckInstance();
            return IsAlive(instance) ? instance : null;
        }
    }

    /// <summary>
    /// Creates the kept object "Scheduler" with the component unless a live one exists (a destroyed
    /// one counts as absent) and the application is playing. Runs by itself after the first scene
    /// has loaded, and from <see cref="Instance"/>.
    /// </summary>
    [RuntimeInitializeOnLoadMethod]
    public static void CheckInstance()
    {
        if (IsAlive(instance) || !Application.isPlaying)
            return;
        var holder = new GameObject("Scheduler");
        DontDestroyOnLoad(holder);
        instance = holder.AddComponent<Scheduler>();
    }

    /// <summary>
    /// Starts a frame routine on the scheduler component, creating it first if needed. Returns the
    /// engine's handle, or null when no component can exist (outside play mode).
    /// </summary>
    public static Coroutine? RunCoroutine(IEnumerator routine)
    {
        var host = Instance;
        return host is null ? null : host.StartCoroutine(routine);
    }

    /// <summary>Stops a routine started by <see cref="RunCoroutine"/>; an empty handle is ignored.</summary>
    public static void StopShcCoroutine(Coroutine? routine)
    {
        if (routine is not null && IsAlive(instance))
            instance.StopCoroutine(routine);
    }

    protected override void Awake()
    {
        if (!IsAlive(instance))
            instance = this;
        DontDestroyOnLoad(this);
    }

    protected override void Update()
    {
        // Only the registered component drives the hub, so a stray second one cannot double the frame.
        if (ReferenceEquals(instance, this))
            Tick();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
            return;
        instance = null;
        Clear();
    }
}
