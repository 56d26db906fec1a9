using Engine;
using Engine.Platform;
using Engine.Platform.Java;

/// <summary>Device answers of the platform bridge. Main thread.</summary>
public static class DeviceTool
{
    /// <summary>The device identifier: the channel profile's, else the engine's.</summary>
    public static string GetDeviceID()
    {
        var profile = ChannelProfile.Current;
        if (profile.Fails("getDeviceID"))
            throw new InvalidOperationException("the device call getDeviceID failed");
        return string.IsNullOrEmpty(profile.DeviceId) ? SystemInfo.deviceUniqueIdentifier : profile.DeviceId;
    }

    /// <summary>The device model name: the channel profile's, else the engine's.</summary>
    public static string GetDeviceModel()
    {
        var model = ChannelProfile.Current.DeviceModel;
        return string.IsNullOrEmpty(model) ? SystemInfo.deviceModel : model;
    }

    private const string DeviceToolClass = "com.vorlune.android.DeviceTool";

    private static JavaClass? deviceTool;

    /// <summary>
    /// The safe area in device pixels and the device resolution, from the device tool's "x_y_width_height_w_h" answer;
    /// without an answer, the engine's safe area and screen size. An answer of fewer than six numbers gives an empty
    /// rectangle and 0 x 0.
    /// </summary>
    public static void GetScreenSafeArea2(out Rect safe_area, out int resolution_width, out int resolution_height)
    {
        // Kept for the process: the safe-area adapter asks once a second.
        deviceTool ??= new JavaClass(DeviceToolClass);
        var info = deviceTool.CallStatic<string>("getNotchScreenInfo");
        if (string.IsNullOrEmpty(info))
        {
            safe_area = Screen.safeArea;
            resolution_width = Screen.width;
            resolution_height = Screen.height;
            return;
        }
        var parts = info.Split('_');
        var numbers = new float[6];
        var readable = parts.Length >= 6;
        for (var i = 0; readable && i < 6; i++)
            readable = float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out numbers[i]);
        if (!readable)
        {
            safe_area = default;
            resolution_width = resolution_height = 0;
            return;
        }
        safe_area = new Rect(numbers[0], numbers[1], numbers[2], numbers[3]);
        resolution_width = (int)numbers[4];
        resolution_height = (int)numbers[5];
    }
}
