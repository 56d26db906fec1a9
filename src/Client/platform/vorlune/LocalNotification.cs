using Engine.Platform.Java;

namespace Vorlune;

/// <summary>Local notifications of "com.vorlune.android.LocalNotification", one-off or repeating. Main thread.</summary>
public static class LocalNotification
{
    private static JavaClass? localNotification;

    /// <summary>Repeat intervals; Quarter is a quarter of an hour.</summary>
    public enum CalendarUnit
    {
        Era = 0,
        Year = 1,
        Month = 2,
        Day = 3,
        Hour = 4,
        Minute = 5,
        Second = 6,
        Week = 7,
        Quarter = 8,
    }

    // The Java side takes the message twice (its text and its ticker line).
    public static void SendNotification(int id, long triggerAtMillis, string? title, string? message) =>
        Class().CallStatic("SetNotification", id, triggerAtMillis, title, message, message);

    public static void SendRepeatingNotification(int id, long triggerAtMillis, CalendarUnit repeatInterval, string? title, string? message) =>
        Class().CallStatic("SetRepeatingNotification", id, triggerAtMillis, IntervalMillis(repeatInterval), title, message, message);

    public static void CancelNotification(int id) => Class().CallStatic("CancelNotification", id);

    public static void CancelAllNotifications(int maxID) => Class().CallStatic("CancelAllNotifications", maxID);

    /// <summary>The interval in milliseconds; 0 for a value outside the units.</summary>
    internal static long IntervalMillis(CalendarUnit unit) => unit switch
    {
        CalendarUnit.Era => 36500L * 86400000L,
        CalendarUnit.Year => 365L * 86400000L,
        CalendarUnit.Month => 30L * 86400000L,
        CalendarUnit.Day => 86400000L,
        CalendarUnit.Hour => 3600000L,
        CalendarUnit.Minute => 60000L,
        CalendarUnit.Second => 1000L,
        CalendarUnit.Week => 604800000L,
        CalendarUnit.Quarter => 900000L,
        _ => 0L,
    };

    internal static void ResetForTests()
    {
        localNotification?.Dispose();
        localNotification = null;
    }

    private static JavaClass Class() => localNotification ??= new JavaClass("com.vorlune.android.LocalNotification");
}
