using Engine.Hosting;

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

    // The current runtime's screen (the detached state's outside a runtime).
    private static ScreenTable S => EngineState.Current.Screen;

    /// <summary>Asked for a new size and mode (width, height, mode); the window host handles it.</summary>
    public static event Action<int, int, FullScreenMode>? resolutionChangeRequested
    {
        add => S.resolutionChangeRequested += value;
        remove => S.resolutionChangeRequested -= value;
    }

    /// <summary>Raised after the drawable size changed (new width, height).</summary>
    public static event Action<int, int>? sizeChanged
    {
        add => S.sizeChanged += value;
        remove => S.sizeChanged -= value;
    }

    /// <summary>Width of the drawable area in pixels.</summary>
    public static int width => S.width;

    /// <summary>Height of the drawable area in pixels.</summary>
    public static int height => S.height;

    /// <summary>Pixels per inch of the display; 96 unless the host reports another.</summary>
    public static float dpi => S.dpi;

    /// <summary>True once the host reported the display's dpi (the 96 before that is a guess).</summary>
    internal static bool dpiKnown => S.dpiKnown;

    /// <summary>Whether the window covers the display; setting asks the host.</summary>
    public static bool fullScreen
    {
        get => S.mode != FullScreenMode.Windowed;
        set => RequestChange(S.width, S.height, value ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);
    }

    /// <summary>Current full-screen mode; setting asks the host.</summary>
    public static FullScreenMode fullScreenMode
    {
        get => S.mode;
        set => RequestChange(S.width, S.height, value);
    }

    /// <summary>Area not covered by notches or system bars; the whole screen on the desktop unless a host sets one.</summary>
    public static Rect safeArea => S.safeAreaOverride ?? new Rect(0f, 0f, S.width, S.height);

    /// <summary>Screen orientation; a desktop window stays landscape, the value is only stored.</summary>
    public static ScreenOrientation orientation
    {
        get => S.orientation;
        set => S.orientation = value;
    }

    public static bool autorotateToPortrait
    {
        get => S.autorotateToPortrait;
        set => S.autorotateToPortrait = value;
    }

    public static bool autorotateToPortraitUpsideDown
    {
        get => S.autorotateToPortraitUpsideDown;
        set => S.autorotateToPortraitUpsideDown = value;
    }

    public static bool autorotateToLandscapeLeft
    {
        get => S.autorotateToLandscapeLeft;
        set => S.autorotateToLandscapeLeft = value;
    }

    public static bool autorotateToLandscapeRight
    {
        get => S.autorotateToLandscapeRight;
        set => S.autorotateToLandscapeRight = value;
    }

    /// <summary>Seconds before the screen dims, or a <see cref="SleepTimeout"/> value. Stored only on the desktop.</summary>
    public static int sleepTimeout
    {
        get => S.sleepTimeout;
        set => S.sleepTimeout = value;
    }

    /// <summary>Display brightness 0..1. Stored only on the desktop.</summary>
    public static float brightness
    {
        get => S.brightness;
        set => S.brightness = value;
    }

    /// <summary>The display's current mode, as the host reports it; the window size at 60 Hz otherwise.</summary>
    public static Resolution currentResolution => S.displayResolution ?? new Resolution(S.width, S.height, 60);

    /// <summary>Display modes the host reported (a copy); empty without a host.</summary>
    public static Resolution[] resolutions => (Resolution[])S.displayModes.Clone();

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
    public static void SetSize(int width, int height) => SetSize(width, height, S.mode);

    /// <summary>Hosts: the drawable area is now this size in this mode.</summary>
    public static void SetSize(int width, int height, FullScreenMode fullScreenMode)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var screen = S;
        screen.mode = fullScreenMode;
        if (width == screen.width && height == screen.height)
            return;
        screen.width = width;
        screen.height = height;
        var handlers = screen.sizeChanged;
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
        var screen = S;
        screen.dpiKnown = value > 0f;
        screen.dpi = screen.dpiKnown ? value : DefaultDpi;
    }

    /// <summary>Hosts and tests: the safe area; null follows the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => S.safeAreaOverride = area;

    /// <summary>Hosts: the display's current mode and the modes it offers.</summary>
    public static void SetDisplayModes(Resolution current, Resolution[] modes)
    {
        var screen = S;
        screen.displayResolution = current;
        screen.displayModes = (Resolution[])modes.Clone();
    }

    /// <summary>Tests: back to the headless defaults, no handlers.</summary>
    public static void ResetForTests() => EngineState.Current.Screen = new ScreenTable();

    private static void RequestChange(int width, int height, FullScreenMode requested)
    {
        var handlers = S.resolutionChangeRequested;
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
