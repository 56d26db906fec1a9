using Engine;

public static partial class UtilToolbox
{
    /// <summary>Puts the text on the system clipboard (the window's when there is one).</summary>
    public static void CopyToClipboard(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Clipboard.text = content;
    }

    /// <summary>
    /// Opens the device's web view on <paramref name="url"/> with a view type and a title. This platform has no
    /// embedded web view, so the request is logged; the query is left out of the line because web-view links
    /// carry session tokens.
    /// </summary>
    public static void OpenWebView(string url, int type, string tileName)
    {
        ArgumentNullException.ThrowIfNull(url);
        Debug.Log($"[UtilToolbox] OpenWebView {WithoutQuery(url)} type {type} title {tileName}");
    }

    /// <summary>Opens the application's page in the system settings when the platform has one; nothing otherwise.</summary>
    public static void OpenSettings()
    {
        if (AppSettingsPage.CanOpen)
            AppSettingsPage.Open();
    }

    private static string WithoutQuery(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut] + "?...";
    }
}
