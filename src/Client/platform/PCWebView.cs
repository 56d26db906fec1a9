using Engine;
using Engine.Platform;

/// <summary>
/// The embedded browser window of the Windows build on the scene object "PCWebView": open at a layout, a listener for
/// completed navigations (blank pages left out), JavaScript in the page, close. Main thread.
/// </summary>
public static class PCWebView
{
    private const string ObjectName = "PCWebView";

    private static WebViewHost? webView;
    private static GameObject? webViewObj;
    private static Action<string>? OnCallBack;

    /// <summary>Opens the view (once) at the layout and navigates to <paramref name="url"/>.</summary>
    public static void Open(string url, int left, int top, int right, int bottom, int width, int height)
    {
        if (!Engine.Object.IsAlive(webView))
        {
            if (!Engine.Object.IsAlive(webViewObj))
                webViewObj = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
            // A view closed in this frame is still on its object until the frame ends.
            webView = webViewObj.GetComponent<WebViewHost>() is { Destroyed: false } kept ? kept : webViewObj.AddComponent<WebViewHost>();
            // One subscription per view: a repeated Open reports each navigation once.
            webView.NavigationCompleted += OnStartNavigation;
        }
        webView.SetWindowLayout(left, top, right, bottom, width, height);
        webView.Navigate(url);
    }

    public static void OnStartNavigation(WebViewHost view, string url)
    {
        if (OnCallBack is not null && !url.Contains("about:blank", StringComparison.Ordinal))
            OnCallBack(url);
    }

    /// <summary>Replaces the navigation listener.</summary>
    public static void AddListener(Action<string>? onCallBack) => OnCallBack = onCallBack;

    /// <summary>Runs <paramref name="tips"/> as JavaScript in the page, when a view is open.</summary>
    public static void ShowTip(string tips)
    {
        if (Engine.Object.IsAlive(webView))
            webView.RunJavaScript(tips);
    }

    /// <summary>Closes the view, when one is open.</summary>
    public static void DisableWebView()
    {
        if (webView is null)
            return;
        if (Engine.Object.IsAlive(webView))
        {
            webView.NavigationCompleted -= OnStartNavigation;
            webView.Destroy();
        }
        webView = null;
    }

    /// <summary>Closes the view and removes its scene object.</summary>
    public static void Close()
    {
        DisableWebView();
        var host = Engine.Object.IsAlive(webViewObj) ? webViewObj : GameObject.Find(ObjectName);
        if (host is not null)
            Engine.Object.Destroy(host);
        webViewObj = null;
    }
}
