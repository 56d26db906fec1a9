namespace Engine.Platform.Java;

/// <summary>com.vorlune.android.LocalNotification: keeps the notifications set and drops those cancelled; none is shown.</summary>
internal sealed class LocalNotificationStandIn() : JavaStandIn("com.vorlune.android.LocalNotification")
{
    public override object? Invoke(JavaCall call)
    {
        var a = call.Args;
        switch (call.Name)
        {
            case "SetNotification":
                JavaStandIns.SetNotification(new LocalNotificationRecord((int)a[0]!, (long)a[1]!, 0, (string?)a[2], (string?)a[3]));
                return null;
            case "SetRepeatingNotification":
                JavaStandIns.SetNotification(new LocalNotificationRecord((int)a[0]!, (long)a[1]!, (long)a[2]!, (string?)a[3], (string?)a[4]));
                return null;
            case "CancelNotification":
                var id = (int)a[0]!;
                JavaStandIns.CancelNotifications(n => n == id);
                return null;
            case "CancelAllNotifications":
                var max = (int)a[0]!;
                JavaStandIns.CancelNotifications(n => n <= max);
                return null;
            default:
                throw Unanswered(call);
        }
    }
}
