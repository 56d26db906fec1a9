namespace Engine.Platform.Java;

/// <summary>android.os.Process: myPid is this process's id.</summary>
internal sealed class ProcessStandIn() : JavaStandIn("android.os.Process")
{
    public override object? Invoke(JavaCall call) => call.Name switch
    {
        "myPid" => Environment.ProcessId,
        _ => throw Unanswered(call),
    };
}
