namespace Engine.Platform.Java;

/// <summary>android.widget.Toast: show puts the text at the bottom of the window for 2 s (3.5 s when long).</summary>
internal sealed class ToastStandIn() : JavaStandIn("android.widget.Toast")
{
    private const int LengthLong = 1;

    public override object? StaticField(string name) => name == "LENGTH_LONG" ? LengthLong : null;

    public override object? Invoke(JavaCall call)
    {
        switch (call.Name)
        {
            case "makeText":
                JavaScreen.EnsureOverlay();
                // A C# string arrives as a java.lang.String, which is a CharSequence too.
                var text = call.Args[1]?.ToString() ?? "null";
                return new JavaPeer(ClassName, (text, (int)call.Args[2]!));
            case "show":
                var (message, length) = ((string, int))call.Self!.State!;
                JavaScreen.ShowToast(message, length == LengthLong ? JavaScreen.LongToastSeconds : JavaScreen.ShortToastSeconds);
                return null;
            default:
                throw Unanswered(call);
        }
    }
}
