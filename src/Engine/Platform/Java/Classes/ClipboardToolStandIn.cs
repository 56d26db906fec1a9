namespace Engine.Platform.Java;

/// <summary>com.vorlune.android.ClipboardTool: the engine's clipboard.</summary>
internal sealed class ClipboardToolStandIn() : JavaStandIn("com.vorlune.android.ClipboardTool")
{
    public override object? Invoke(JavaCall call)
    {
        switch (call.Name)
        {
            case "copyTextToClipboard":
                Clipboard.text = call.TextOrNull(0) ?? string.Empty;
                return null;
            case "getTextClipboard":
                return Clipboard.text;
            default:
                throw Unanswered(call);
        }
    }
}
