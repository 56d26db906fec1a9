using Engine;

/// <summary>
/// The system settings page of the application, as a gallery plug-in offers it on phones. A desktop has no
/// such page, so <see cref="CanOpen"/> is false unless a host (or a test) says otherwise. Main thread.
/// </summary>
public static class AppSettingsPage
{
    /// <summary>Whether the page can be opened here.</summary>
    public static bool CanOpen { get; set; }

    /// <summary>Number of times the page was opened in this process.</summary>
    public static int OpenCount { get; private set; }

    public static void Open()
    {
        OpenCount++;
        Debug.Log("[AppSettingsPage] Open the application settings page");
    }
}
