namespace Engine.Platform.Java;

/// <summary>
/// android.app.Activity: the engine's one activity, with its window and application; runOnUiThread hands the
/// runnable to the "UI thread".
/// </summary>
internal sealed class ActivityStandIn() : JavaStandIn("android.app.Activity")
{
    public override object? Invoke(JavaCall call)
    {
        var activity = (ActivityState)call.Self!.State!;
        switch (call.Name)
        {
            case "getWindow":
                return activity.Window;
            case "getApplication":
                return activity.Application;
            case "runOnUiThread":
                // Whatever the runnable shows needs the overlay, which only this (main) thread can make.
                JavaScreen.EnsureOverlay();
                var runnable = call.Listener(0);
                JavaRuntime.UiThread.Post(() => runnable?.Invoke("run", []));
                return null;
            default:
                throw Unanswered(call);
        }
    }
}

/// <summary>The activity's own objects.</summary>
internal sealed class ActivityState
{
    public ActivityState()
    {
        var attributes = new JavaPeer("android.view.WindowManager$LayoutParams");
        // As on a device: no brightness of its own until the game sets one.
        attributes.SetField(JavaRuntime.Contract.FindField(attributes.ClassName, "screenBrightness", false)!, -1f);
        Window = new JavaPeer("android.view.Window", new WindowState(attributes));
        Application = new JavaPeer("android.app.Application", new JavaPeer("android.app.ActivityManager"));
    }

    public JavaPeer Window { get; }

    public JavaPeer Application { get; }
}
