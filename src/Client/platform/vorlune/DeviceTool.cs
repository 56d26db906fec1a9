using System.Globalization;
using Engine;
using Engine.Platform;
using Engine.Platform.Java;

namespace Vorlune;

/// <summary>
/// Device information and services of "com.vorlune.android.DeviceTool": identifier, version, brightness, the safe
/// area outside notches, restart, update and the in-game web page. Java exceptions reach the caller. Main thread.
/// </summary>
public static class DeviceTool
{
    private const string ClassName = "com.vorlune.android.DeviceTool";

    private static JavaClass? deviceToolClass;

    public static string? GetDeviceID() => Class().CallStatic<string?>("getDeviceID");

    /// <summary>The device model name: the desktop profile's, else the engine's (no Java call gives it).</summary>
    public static string GetDeviceModel()
    {
        var model = ChannelProfile.Current.DeviceModel;
        return string.IsNullOrEmpty(model) ? SystemInfo.deviceModel : model;
    }

    public static string? GetVersion() => Class().CallStatic<string?>("getVersion");

    public static bool GetNetworkAccessibility() => Class().CallStatic<bool>("getNetworkAccessibility");

    public static void Quit() => Class().CallStatic("finish");

    public static void SetScreenBrightness(float brightness) => Class().CallStatic("setScreenBrightness", brightness);

    public static float GetScreenBrightness() => Class().CallStatic<float>("getScreenBrightness");

    public static float GetUserScreenBrightness() => Class().CallStatic<float>("getUserScreenBrightness");

    /// <summary>The screen less a notch of the device's height on both the left and the right; resolutions 0.</summary>
    public static void GetScreenSafeArea(out Rect safe_area, out int resolution_width, out int resolution_height)
    {
        var h = Class().CallStatic<float>("getNotchScreenHeight");
        safe_area = new Rect(h, 0f, Screen.width - 2f * h, Screen.height);
        resolution_width = 0;
        resolution_height = 0;
    }

    /// <summary>
    /// The safe rectangle and the resolution it refers to, from the device's "x_y_width_height_resW_resH" text. Fewer
    /// than six parts give an empty rectangle and 0 x 0; further parts are ignored.
    /// </summary>
    /// <exception cref="FormatException">One of the six parts is not a (finite) number.</exception>
    /// <exception cref="OverflowException">A resolution part is past the integer range.</exception>
    public static void GetScreenSafeArea2(out Rect safe_area, out int resolution_width, out int resolution_height) =>
        ParseNotchScreenInfo(Class().CallStatic<string?>("getNotchScreenInfo"), out safe_area, out resolution_width, out resolution_height);

    /// <summary>The same as <see cref="GetScreenSafeArea2"/>.</summary>
    public static void GetScreenSafeAreaFix(out Rect safe_area, out int resolution_width, out int resolution_height) =>
        GetScreenSafeArea2(out safe_area, out resolution_width, out resolution_height);

    /// <summary>No home-indicator margin on these devices.</summary>
    public static float GetHomeSafeHeight() => 0f;

    public static string? GetObbFilePath() => Class().CallStatic<string?>("getObbFilePath");

    public static bool IsEmulator() => Class().CallStatic<bool>("isEmulator");

    public static string? IsEmulator2(string? data) => Class().CallStatic<string?>("isEmulator2", data);

    public static bool IsAndroid64() => Class().CallStatic<bool>("isART64");

    public static void RestartApplication() => Class().CallStatic("restartApplication");

    public static bool UpdateApk(string? data) => Class().CallStatic<bool>("UpdateApk", data);

    public static void OpenWebView(string? url, int type, string? tileName) => Class().CallStatic("openWeb", url, type, tileName);

    internal static void ParseNotchScreenInfo(string? info, out Rect safe_area, out int resolution_width, out int resolution_height)
    {
        // Read in place: the adapter asks once a second, and a frame must not allocate for it.
        var text = (info ?? string.Empty).AsSpan();
        Span<Range> parts = stackalloc Range[7];
        if (text.Split(parts, '_') < 6)
        {
            safe_area = default;
            resolution_width = 0;
            resolution_height = 0;
            return;
        }
        safe_area = new Rect(Number(text[parts[0]]), Number(text[parts[1]]), Number(text[parts[2]]), Number(text[parts[3]]));
        resolution_width = int.Parse(text[parts[4]], NumberStyles.Integer, CultureInfo.InvariantCulture);
        resolution_height = int.Parse(text[parts[5]], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    internal static void ResetForTests()
    {
        deviceToolClass?.Dispose();
        deviceToolClass = null;
    }

    // A part past the float range ("1e39") reads as infinity, which no screen has: refused like any other non-number.
    private static float Number(ReadOnlySpan<char> part)
    {
        var value = float.Parse(part, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(value) ? value : throw new FormatException($"the notch screen part '{part}' is not a finite number");
    }

    private static JavaClass Class() => deviceToolClass ??= new JavaClass(ClassName);
}
