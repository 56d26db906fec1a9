namespace Engine.Platform.Java;

/// <summary>
/// What the Java side puts on the screen: dialogs until they are answered, toasts for their time. The Java and UI
/// threads add to it; <see cref="JavaScreenOverlay"/> draws it on the main thread.
/// </summary>
internal static class JavaScreen
{
    public const double ShortToastSeconds = 2;
    public const double LongToastSeconds = 3.5;

    private static readonly object gate = new();
    private static readonly List<JavaDialog> dialogs = [];
    private static readonly Queue<(string text, double seconds)> newToasts = new();
    private static JavaScreenOverlay? overlay;

    public static IReadOnlyList<JavaDialog> Dialogs
    {
        get
        {
            lock (gate)
                return [.. dialogs];
        }
    }

    public static void ShowDialog(JavaDialog dialog)
    {
        lock (gate)
            dialogs.Add(dialog);
    }

    /// <summary>Removes the dialog; false when it was already answered.</summary>
    public static bool Close(JavaDialog dialog)
    {
        lock (gate)
            return dialogs.Remove(dialog);
    }

    public static void ShowToast(string text, double seconds)
    {
        JavaStandIns.AddToast(text);
        lock (gate)
            newToasts.Enqueue((text, seconds));
    }

    /// <summary>Toasts shown since the last call, for the overlay to time.</summary>
    public static bool TryTakeToast(out (string text, double seconds) toast)
    {
        lock (gate)
            return newToasts.TryDequeue(out toast);
    }

    /// <summary>
    /// Creates the overlay object once the frame loop runs; called on the main thread by the calls that may show
    /// something (the Java threads cannot make scene objects).
    /// </summary>
    public static void EnsureOverlay()
    {
        if (!Application.isPlaying || JavaRuntime.JavaThread.IsCurrent || JavaRuntime.UiThread.IsCurrent)
            return;
        if (overlay != null)
            return;
        var holder = new GameObject("JavaScreen");
        Object.DontDestroyOnLoad(holder);
        overlay = holder.AddComponent<JavaScreenOverlay>();
    }

    public static void Reset()
    {
        lock (gate)
        {
            dialogs.Clear();
            newToasts.Clear();
        }
    }
}
