namespace Engine.Platform.Java;

/// <summary>java.lang.String: a text on the Java side; its toString is the text.</summary>
internal sealed class StringStandIn() : JavaStandIn(JavaContract.StringClass)
{
    public override object? Construct(JavaCall call) => new JavaPeer(ClassName, call.Args[0] is JavaPeer other ? other.State : call.Args[0]);

    public override object? Invoke(JavaCall call) => throw Unanswered(call);
}
