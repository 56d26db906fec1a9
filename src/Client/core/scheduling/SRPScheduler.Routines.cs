using System.Collections;
using Engine;

namespace Tev.Rendering.SRP.Modules;

public sealed partial class SRPScheduler
{
    private MonoBehaviour? coroutineHost;

    /// <summary>
    /// The pipeline host's kept component, on which frame routines run. The host sets it when it
    /// starts; while it is absent <see cref="RunCoroutine"/> starts nothing. Main thread.
    /// </summary>
    public MonoBehaviour? CoroutineHost
    {
        get => Engine.Object.IsAlive(coroutineHost) ? coroutineHost : null;
        set => coroutineHost = value;
    }

    /// <summary>Starts a frame routine on the host's component; null when the host does not exist.</summary>
    public Coroutine? RunCoroutine(IEnumerator routine)
    {
        var host = CoroutineHost;
        return host is null ? null : host.StartCoroutine(routine);
    }

    /// <summary>Stops a routine started by <see cref="RunCoroutine"/>; does nothing without a host.</summary>
    public void StopShcCoroutine(Coroutine? routine) => CoroutineHost?.StopCoroutine(routine);

    private void StopHostRoutines()
    {
        if (Application.isPlaying)
            CoroutineHost?.StopAllCoroutines();
    }
}
