namespace Engine;

/// <summary>
/// The window's drawable area and display settings. Main thread. The window host subscribes to
/// <see cref="resolutionChangeRequested"/>, applies what it can and reports the real size back with <see cref="SetSize"/>;
/// without a host (headless) requests apply at once.
/// </summary>
public static class Screen
{
    /// <summary>Size a headless run reports until a host says otherwise.</summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    private static int widthValue = DefaultWidth;
    private static int heightValue = DefaultHeight;
    private static FullScreenMode mode = FullScreenMode.Windowed;
    private static Rect? safeAreaOverride;
    private static Resolution? displayResolution;
    private static Resolution[] displayModes = [];

    /// <summary>Asked for a new size and mode (width, height, mode); the window host handles it.</summary>
    public static event Action<int, int, FullScreenMode>? resolutionChangeRequested;

    /// <summary>Raised after the drawable size changed (new width, height).</summary>
    public static event Action<int, int>? sizeChanged;

    /// <summary>Width of the drawable area in pixels.</summary>
    public static int width => widthValue;

    /// <summary>Height of the drawable area in pixels.</summary>
    public static int height => heightValue;

    /// <summary>Pixels per inch of the display; 96 unless the host reports another.</summary>
    public static float dpi { get; private set; } = DefaultDpi;

    /// <summary>True once the host reported the display's dpi (the 96 before that is a guess).</summary>
    internal static bool dpiKnown { get; private set; }

    /// <summary>Whether the window covers the display; setting asks the host.</summary>
    public static bool fullScreen
    {
        get => mode != FullScreenMode.Windowed;
        set => RequestChange(widthValue, heightValue, value ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);
    }

    /// <summary>Current full-screen mode; setting asks the host.</summary>
    public static FullScreenMode fullScreenMode
    {
        get => mode;
        set => RequestChange(widthValue, heightValue, value);
    }

    /// <summary>Area not covered by notches or system bars; the whole screen on the desktop unless a host sets one.</summary>
    public static Rect safeArea => safeAreaOverride ?? new Rect(0f, 0f, widthValue, heightValue);

    /// <summary>Screen orientation; a desktop window stays landscape, the value is only stored.</summary>
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool autorotateToPortrait { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds before the screen dims, or a <see cref="SleepTimeout"/> value. Stored only on the desktop.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Display brightness 0..1. Stored only on the desktop.</summary>
    public static float brightness { get; set; } = 1f;

    /// <summary>The display's current mode, as the host reports it; the window size at 60 Hz otherwise.</summary>
    public static Resolution currentResolution => displayResolution ?? new Resolution(widthValue, heightValue, 60);

    /// <summary>Display modes the host reported (a copy); empty without a host.</summary>
    public static Resolution[] resolutions => (Resolution[])displayModes.Clone();

    /// <summary>Asks for a new size, windowed or full-screen on the desktop (borderless).</summary>
    public static void SetResolution(int width, int height, bool fullScreen) =>
        SetResolution(width, height, fullScreen ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);

    /// <summary>Asks for a new size and mode.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    public static void SetResolution(int width, int height, FullScreenMode fullscreenMode)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        RequestChange(width, height, fullscreenMode);
    }

    /// <summary>Hosts: the drawable area is now this size. Raises <see cref="sizeChanged"/> when it changed.</summary>
    public static void SetSize(int width, int height) => SetSize(width, height, mode);

    /// <summary>Hosts: the drawable area is now this size in this mode.</summary>
    public static void SetSize(int width, int height, FullScreenMode fullScreenMode)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        mode = fullScreenMode;
        if (width == widthValue && height == heightValue)
            return;
        widthValue = width;
        heightValue = height;
        var handlers = sizeChanged;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int, int>)handler)(width, height);
            }
            catch (Exception e)
            {
                Debug.LogError($"[Screen] sizeChanged handler failed: {e}");
            }
        }
    }

    /// <summary>Hosts: pixels per inch of the display the window is on.</summary>
    public static void SetDpi(float value)
    {
        dpiKnown = value > 0f;
        dpi = dpiKnown ? value : DefaultDpi;
    }

    /// <summary>Hosts and tests: the safe area; null follows the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => safeAreaOverride = area;

    /// <summary>Hosts: the display's current mode and the modes it offers.</summary>
    public static void SetDisplayModes(Resolution current, Resolution[] modes)
    {
        displayResolution = current;
        displayModes = (Resolution[])modes.Clone();
    }

    /// <summary>Tests: back to the headless defaults, no handlers.</summary>
    public static void ResetForTests()
    {
        widthValue = DefaultWidth;
        heightValue = DefaultHeight;
        mode = FullScreenMode.Windowed;
        safeAreaOverride = null;
        displayResolution = null;
        displayModes = [];
        dpi = DefaultDpi;
        dpiKnown = false;
        orientation = ScreenOrientation.LandscapeLeft;
        sleepTimeout = SleepTimeout.SystemSetting;
        brightness = 1f;
        resolutionChangeRequested = null;
        sizeChanged = null;
    }

    private static void RequestChange(int width, int height, FullScreenMode requested)
    {
        var handlers = resolutionChangeRequested;
        if (handlers is null)
        {
            SetSize(width, height, requested);
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int, int, FullScreenMode>)handler)(width, height, requested);
            }
            catch (Exception e)
            {
                Debug.LogError($"[Screen] resolutionChangeRequested handler failed: {e}");
            }
        }
    }
}
