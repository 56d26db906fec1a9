namespace Engine.Platform.Java;

/// <summary>android.os.Debug$MemoryInfo: the figures of one process.</summary>
internal sealed class MemoryInfoStandIn() : JavaStandIn("android.os.Debug$MemoryInfo")
{
    public override object? Invoke(JavaCall call) => call.Name switch
    {
        "getTotalPss" => (int)call.Self!.State!,
        _ => throw Unanswered(call),
    };
}
