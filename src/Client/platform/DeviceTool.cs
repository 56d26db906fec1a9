using Engine;
using Engine.Platform;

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
}
