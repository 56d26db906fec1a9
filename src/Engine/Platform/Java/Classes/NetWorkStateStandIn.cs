namespace Engine.Platform.Java;

/// <summary>
/// com.vorlune.android.NetWorkState: from the first setListener on, the profile's "network" steps are reported in
/// order on the Java thread, each to the listener registered when it falls due.
/// </summary>
internal sealed class NetWorkStateStandIn() : JavaStandIn("com.vorlune.android.NetWorkState")
{
    private volatile JavaProxy? listener;
    private int started;

    public override object? Invoke(JavaCall call)
    {
        if (call.Name != "setListener")
            throw Unanswered(call);
        listener = call.Listener(0);
        if (Interlocked.Exchange(ref started, 1) == 0)
        {
            var due = call.Profile.AnswerDelay;
            foreach (var step in call.Profile.Network)
            {
                due += step.After;
                JavaRuntime.JavaThread.Post(() => listener?.Invoke("onComplete", [step.State, step.Message]), due);
            }
        }
        return null;
    }
}
