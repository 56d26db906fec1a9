using Engine.Platform.Java;

/// <summary>
/// The brightness of the game's own window on the device (the engine's activity), apart from the system's. Set on the
/// activity's UI thread, read on the calling thread. Main thread.
/// </summary>
public static class ApplicationBrightness
{
    public static void SetApplicationBrightnessTo(float Brightness)
    {
        var activity = CurrentActivity();
        try
        {
            activity.Call("runOnUiThread", new JavaRunnable(() =>
            {
                using (activity)
                using (var window = activity.Call<JavaObject>("getWindow"))
                using (var attributes = window.Call<JavaObject>("getAttributes"))
                {
                    attributes.Set("screenBrightness", Brightness);
                    window.Call("setAttributes", attributes);
                }
            }));
        }
        catch
        {
            activity.Dispose();
            throw;
        }
    }

    public static float GetApplicationBrightness()
    {
        using var activity = CurrentActivity();
        using var window = activity.Call<JavaObject>("getWindow");
        using var attributes = window.Call<JavaObject>("getAttributes");
        return attributes.Get<float>("screenBrightness");
    }

    internal static JavaObject CurrentActivity()
    {
        using var player = new JavaClass("engine.player.PlayerActivity");
        return player.GetStatic<JavaObject>("currentActivity");
    }
}
