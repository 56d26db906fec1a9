/*
 * Opens pages through one Java class handle, created on first use and kept until reset.
 */
using Engine.Platform.Java;

namespace Vorlune;

/// <summary>The in-game web page of "com.vorlune.android.GameWebView". Main thread.</summary>
public static class WebView
{
    private static JavaClass? webView;

    public static void Open(string? url) => (webView ??= new JavaClass("com.vorlune.android.GameWebView")).CallStatic("open", url);

    internal static void ResetForTests()
    {
        webView?.Dispose();
        // Without this, the next Open would reuse the disposed handle.
        webView = null;
    }
}
