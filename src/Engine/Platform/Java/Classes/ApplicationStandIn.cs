namespace Engine.Platform.Java;

/// <summary>android.app.Application: getSystemService("activity") is the activity manager; other services are null.</summary>
internal sealed class ApplicationStandIn() : JavaStandIn("android.app.Application")
{
    public override object? Invoke(JavaCall call) => call.Name switch
    {
        "getSystemService" => call.TextOrNull(0) == "activity" ? call.Self!.State : null,
        _ => throw Unanswered(call),
    };
}
