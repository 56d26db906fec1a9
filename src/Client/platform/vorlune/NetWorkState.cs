using Engine.Platform.Java;

namespace Vorlune;

/// <summary>
/// Network-state changes of "com.vorlune.android.NetWorkState". The last known state and message are kept as one
/// pair, so a listener replayed at registration never sees the state of one change with the message of another.
/// </summary>
public static class NetWorkState
{
    private static readonly NetWorkStateReceiverListener netWorkStateReceiverListener = new();
    private static readonly Lock pairLock = new();
    private static JavaClass? netWorkStateClass;
    private static int curState;
    private static string? curMsg = string.Empty;

    /// <summary>
    /// Calls <paramref name="callback"/> at once with the last known pair, makes it the listener of later changes (an
    /// absent one clears it) and registers the listener with the Java side again. Main thread.
    /// </summary>
    public static void SetNetWorkStateListener(Action<int, string?>? callback)
    {
        if (callback is not null)
        {
            var (state, msg) = Current();
            callback(state, msg);
        }
        netWorkStateReceiverListener.CompleteDelegate = callback;
        (netWorkStateClass ??= new JavaClass("com.vorlune.android.NetWorkState")).CallStatic("setListener", netWorkStateReceiverListener);
    }

    /// <summary>The last known pair; any thread.</summary>
    internal static (int State, string? Msg) Current()
    {
        lock (pairLock)
            return (curState, curMsg);
    }

    /// <summary>Tests: the listener the Java side answers.</summary>
    internal static NetWorkStateReceiverListener Listener => netWorkStateReceiverListener;

    internal static void ResetForTests()
    {
        netWorkStateClass?.Dispose();
        netWorkStateClass = null;
        netWorkStateReceiverListener.CompleteDelegate = null;
        Record(0, string.Empty);
    }

    private static void Record(int state, string? msg)
    {
        lock (pairLock)
        {
            curState = state;
            curMsg = msg;
        }
    }

    public sealed class NetWorkStateReceiverListener() : JavaProxy("com.vorlune.android.NetWorkStateReceiverListener")
    {
        public Action<int, string?>? CompleteDelegate { get; set; }

        public void onComplete(int state, string? msg)
        {
            Record(state, msg);
            SdkScheduler.PostTask(() => CompleteDelegate?.Invoke(state, msg));
        }
    }
}
