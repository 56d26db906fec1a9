using Engine;

public static partial class UtilToolbox
{
    /// <summary>Puts the text on the device clipboard.</summary>
    public static void CopyToClipboard(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Vorlune.ClipboardTool.CopyTextToClipboard(content);
    }

    /// <summary>Opens the device's web view on <paramref name="url"/> with a view type and a title.</summary>
    public static void OpenWebView(string url, int type, string tileName)
    {
        ArgumentNullException.ThrowIfNull(url);
        Vorlune.DeviceTool.OpenWebView(url, type, tileName);
    }

    /// <summary>Opens the application's page in the system settings when the platform has one; nothing otherwise.</summary>
    public static void OpenSettings()
    {
        if (AppSettingsPage.CanOpen)
            AppSettingsPage.Open();
    }
}
