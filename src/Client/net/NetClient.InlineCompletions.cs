using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Tev.Rendering.SRP.Modules;

public sealed partial class NetClient
{
    private static int inlineCompletionsMissingLogged;

    /// <summary>
    /// Runs this socket's completions on the socket engine's event thread instead of queueing them to the thread
    /// pool. They only publish a count and post to the scheduler, so nothing blocks there. Queued, every read event
    /// (one per arrival, most of them while no receive is outstanding and nothing is to be done) woke a pool thread
    /// that then spun for more work, which cost more CPU than the receive itself. The switch is the runtime's own
    /// per-socket setting, which it does not make public; a runtime without it keeps the queued completions.
    /// Main thread, before the first operation on the socket; false (logged once) when the runtime has no switch.
    /// </summary>
    internal static bool PreferInlineCompletions(Socket socket)
    {
        try
        {
            SetPreferInlineCompletions(socket, true);
            return true;
        }
        catch (MissingMethodException e)
        {
            if (Interlocked.Exchange(ref inlineCompletionsMissingLogged, 1) == 0)
                Engine.Debug.LogWarning($"[NetClient] socket completions stay on the thread pool: {e.Message}");
            return false;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_PreferInlineCompletions")]
    private static extern void SetPreferInlineCompletions(Socket socket, bool value);
}
