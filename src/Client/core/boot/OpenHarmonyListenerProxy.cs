using Engine;
using Vorlune;

/// <summary>
/// The fixed receiver object "OpenHarmonyListener" that the OpenHarmony platform's native side sends its messages to;
/// kept across scene loads. Nothing on this platform sends to it. Main thread.
/// </summary>
public sealed class OpenHarmonyListenerProxy : MonoBehaviour
{
    internal const string ObjectName = "OpenHarmonyListener";

    /// <summary>The live component; cleared when it is destroyed.</summary>
    public static OpenHarmonyListenerProxy? Instance { get; private set; }

    /// <summary>Creates the kept object with the component unless an instance or an active object of that name exists.</summary>
    public static void Initialze()
    {
        if (Instance != null || GameObject.Find(ObjectName) != null)
            return;
        var holder = new GameObject(ObjectName);
        holder.GetOrAddComponent<OpenHarmonyListenerProxy>();
        DontDestroyOnLoad(holder);
    }

    /// <summary>Accepted and ignored.</summary>
    public void DebugMessage(string text)
    {
    }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
