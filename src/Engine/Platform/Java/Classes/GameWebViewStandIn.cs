namespace Engine.Platform.Java;

/// <summary>com.vorlune.android.GameWebView: there is no in-game browser here; the page is logged and raised.</summary>
internal sealed class GameWebViewStandIn() : JavaStandIn("com.vorlune.android.GameWebView")
{
    public override object? Invoke(JavaCall call)
    {
        if (call.Name != "open")
            throw Unanswered(call);
        var url = call.TextOrNull(0) ?? string.Empty;
        Debug.Log($"[Java] GameWebView.open: {WithoutQuery(url)}");
        JavaStandIns.RaiseWebPage(url);
        return null;
    }
}
