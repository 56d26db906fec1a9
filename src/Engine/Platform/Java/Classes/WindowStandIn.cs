namespace Engine.Platform.Java;

/// <summary>
/// android.view.Window: getAttributes gives the window's own attribute object (as Android does); setAttributes
/// takes the brightness of the attributes given.
/// </summary>
internal sealed class WindowStandIn() : JavaStandIn("android.view.Window")
{
    public override object? Invoke(JavaCall call)
    {
        var window = (WindowState)call.Self!.State!;
        switch (call.Name)
        {
            case "getAttributes":
                return window.Attributes;
            case "setAttributes":
                var given = (JavaPeer?)call.Args[0] ?? throw new JavaException("java.lang.NullPointerException", "setAttributes(null)");
                var field = JavaRuntime.Contract.FindField(given.ClassName, "screenBrightness", false)!;
                window.Attributes.SetField(field, given.GetField(field));
                return null;
            default:
                throw Unanswered(call);
        }
    }
}

/// <summary>A window's attribute object.</summary>
internal sealed record WindowState(JavaPeer Attributes);
