namespace Engine;

/// <summary>
/// One runtime's screen (<see cref="Screen"/> forwards to the current one's): the drawable size and mode, the display
/// the host reported, the stored display settings and the handlers. A runtime starts from what its host reported before
/// it; when it ends, the host gets that back with its own handlers that are still subscribed. Main thread.
/// </summary>
internal sealed class ScreenTable
{
    internal int width = Screen.DefaultWidth;
    internal int height = Screen.DefaultHeight;
    internal FullScreenMode mode = FullScreenMode.Windowed;
    internal Rect? safeAreaOverride;
    internal Resolution? displayResolution;
    internal Resolution[] displayModes = [];
    internal float dpi = Screen.DefaultDpi;
    internal bool dpiKnown;
    internal ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;
    internal bool autorotateToPortrait;
    internal bool autorotateToPortraitUpsideDown;
    internal bool autorotateToLandscapeLeft = true;
    internal bool autorotateToLandscapeRight = true;
    internal int sleepTimeout = SleepTimeout.SystemSetting;
    internal float brightness = 1f;
    internal Action<int, int, FullScreenMode>? resolutionChangeRequested;
    internal Action<int, int>? sizeChanged;

    internal ScreenTable Copy() => (ScreenTable)MemberwiseClone();

    /// <summary>What goes back to the host when the runtime that started from <paramref name="start"/> ends.</summary>
    internal ScreenTable HandBack(ScreenTable start)
    {
        var back = start.Copy();
        back.resolutionChangeRequested = HandlerLists.StillSubscribed(start.resolutionChangeRequested, resolutionChangeRequested);
        back.sizeChanged = HandlerLists.StillSubscribed(start.sizeChanged, sizeChanged);
        return back;
    }
}
