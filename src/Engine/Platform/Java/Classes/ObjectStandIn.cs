namespace Engine.Platform.Java;

/// <summary>java.lang.Object: what every Java object answers.</summary>
internal sealed class ObjectStandIn() : JavaStandIn(JavaContract.ObjectClass)
{
    public override object? Invoke(JavaCall call) => call.Name switch
    {
        "toString" => call.Self!.ToString(),
        _ => throw Unanswered(call),
    };
}
