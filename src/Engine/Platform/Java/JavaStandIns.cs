namespace Engine.Platform.Java;

/// <summary>
/// What the Java side of this machine did, for tests and the desktop host: the calls it received, the toasts and
/// dialogs it showed, the notifications it holds, and the requests it cannot carry out here (restart, web page).
/// Any thread; events are raised on the thread of the call that caused them.
/// </summary>
public static class JavaStandIns
{
    // A long session must not keep every call for ever; tests look at the recent ones.
    private const int MaxRecords = 4096;

    // Kept as plain entries so that recording a call allocates nothing beyond a copy of its arguments.
    private static readonly Queue<(string ClassName, string Method, string Signature, object?[] Args)> calls = new();
    private static readonly List<string> toasts = [];
    private static readonly Dictionary<int, LocalNotificationRecord> notifications = [];
    private static volatile bool enabled = true;

    /// <summary>Raised when the game asks the device to restart the application (main thread).</summary>
    public static event Action? RestartRequested;

    /// <summary>Raised with the address when the game asks for a web page (main thread).</summary>
    public static event Action<string>? WebPageOpened;

    /// <summary>False makes every Java class unknown, as on a machine without the Java side (tests switch it).</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>The most recent calls into the Java side, oldest first.</summary>
    public static IReadOnlyList<JavaCallRecord> Calls
    {
        get
        {
            lock (calls)
                return [.. calls.Select(c => new JavaCallRecord(c.ClassName, c.Method, c.Signature, [.. c.Args]))];
        }
    }

    /// <summary>The texts of every toast shown, oldest first.</summary>
    public static IReadOnlyList<string> Toasts
    {
        get
        {
            lock (toasts)
                return [.. toasts];
        }
    }

    /// <summary>Notifications set and not cancelled, by id.</summary>
    public static IReadOnlyDictionary<int, LocalNotificationRecord> Notifications
    {
        get
        {
            lock (notifications)
                return new Dictionary<int, LocalNotificationRecord>(notifications);
        }
    }

    /// <summary>Dialogs shown and not answered yet, oldest first.</summary>
    public static IReadOnlyList<JavaDialog> OpenDialogs => JavaScreen.Dialogs;

    /// <summary>How many calls of that method (any class) were made since the last reset.</summary>
    public static int CountOf(string method) => Calls.Count(c => c.Method == method);

    /// <summary>
    /// Waits until the Java and UI threads have nothing queued that is due within <paramref name="timeout"/>; true
    /// when they went idle. For tests; never on a frame path.
    /// </summary>
    public static bool WaitForIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (JavaRuntime.JavaThread.IsIdle && JavaRuntime.UiThread.IsIdle)
                return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Tests: forget calls, toasts, dialogs and notifications and switch the Java side on.</summary>
    public static void ResetForTests()
    {
        enabled = true;
        lock (calls)
            calls.Clear();
        lock (toasts)
            toasts.Clear();
        lock (notifications)
            notifications.Clear();
        JavaScreen.Reset();
        JavaRuntime.Reset();
    }

    internal static void Record(string className, string method, string signature, object?[] args)
    {
        lock (calls)
        {
            if (calls.Count == MaxRecords)
                calls.Dequeue();
            calls.Enqueue((className, method, signature, args.Length == 0 ? [] : [.. args]));
        }
    }

    internal static void AddToast(string text)
    {
        lock (toasts)
        {
            if (toasts.Count == MaxRecords)
                toasts.RemoveAt(0);
            toasts.Add(text);
        }
    }

    internal static void SetNotification(LocalNotificationRecord record)
    {
        lock (notifications)
            notifications[record.Id] = record;
    }

    internal static void CancelNotifications(Func<int, bool> which)
    {
        lock (notifications)
        {
            foreach (var id in notifications.Keys.Where(which).ToList())
                notifications.Remove(id);
        }
    }

    internal static void RaiseRestart() => RestartRequested?.Invoke();

    internal static void RaiseWebPage(string url) => WebPageOpened?.Invoke(url);
}

/// <summary>One call into the Java side: class, method, contract signature and the arguments as given.</summary>
public sealed record JavaCallRecord(string ClassName, string Method, string Signature, IReadOnlyList<object?> Args);

/// <summary>A local notification as the game set it; <see cref="RepeatMillis"/> is 0 for one that does not repeat.</summary>
public sealed record LocalNotificationRecord(int Id, long TriggerAtMillis, long RepeatMillis, string? Title, string? Message);
