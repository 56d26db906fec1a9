namespace Engine.Platform.Java;

/// <summary>
/// com.vorlune.android.DeviceTool: device answers from the profile ("deviceId", "notchScreenInfo" and the "device"
/// member). finish quits the application; restartApplication and openWeb cannot be done here and are logged and
/// raised as <see cref="JavaStandIns"/> events.
/// </summary>
internal sealed class DeviceToolStandIn() : JavaStandIn("com.vorlune.android.DeviceTool")
{
    private float? brightness;

    public override object? Invoke(JavaCall call)
    {
        var device = call.Profile.Device;
        switch (call.Name)
        {
            case "getDeviceID":
                return string.IsNullOrEmpty(call.Profile.DeviceId) ? SystemInfo.deviceUniqueIdentifier : call.Profile.DeviceId;
            case "getVersion":
                return device.Version;
            case "getNetworkAccessibility":
                return device.NetworkAccessibility;
            case "finish":
                Application.Quit();
                return null;
            case "setScreenBrightness":
                brightness = (float)call.Args[0]!;
                return null;
            case "getScreenBrightness":
                return brightness ?? device.ScreenBrightness;
            case "getUserScreenBrightness":
                return device.UserScreenBrightness;
            case "getNotchScreenHeight":
                return device.NotchScreenHeight;
            case "getNotchScreenInfo":
                return call.Profile.NotchScreenInfo ?? string.Empty;
            case "getObbFilePath":
                return device.ObbFilePath;
            case "isEmulator":
                return device.IsEmulator;
            case "isEmulator2":
                return device.IsEmulator2;
            case "isART64":
                return device.IsArt64;
            case "UpdateApk":
                return device.UpdateApk;
            case "restartApplication":
                Debug.Log("[Java] DeviceTool.restartApplication: a desktop build does not restart itself.");
                JavaStandIns.RaiseRestart();
                return null;
            case "openWeb":
                var url = call.TextOrNull(0) ?? string.Empty;
                Debug.Log($"[Java] DeviceTool.openWeb (type {call.Args[1]}, title {call.TextOrNull(2)}): {WithoutQuery(url)}");
                JavaStandIns.RaiseWebPage(url);
                return null;
            default:
                throw Unanswered(call);
        }
    }
}
