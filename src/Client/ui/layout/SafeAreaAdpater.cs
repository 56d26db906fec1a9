using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps its element inside the device's safe area (outside notches), in the reference units of the canvas scaler
/// above. The device is asked at most once a second for all instances together; the safe area, the reference
/// resolution and the one change callback are shared. Main thread.
/// </summary>
public sealed class SafeAreaAdpater : MonoBehaviour
{
    private static Vector2 referenceResolution;
    private static Rect referenceSafeArea;
    private static float lastCheckSafeAreaTime;
    private static bool checkedOnce;
    private static Rect safe_area;
    private static int resolution_width;
    private static int resolution_height;
    private static bool hasSafeArea;
    private static Action? hasSafeAeraCallBack;

    private RectTransform? rectTransform;

    /// <summary>Device queries made so far (the bridge call allocates; steady-frame checks leave those frames out).</summary>
    internal static int QueryCount { get; private set; }

    /// <summary>The adapter on <paramref name="gameObject"/>, added when missing.</summary>
    public static SafeAreaAdpater Bind(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetOrAddComponent<SafeAreaAdpater>();
    }

    /// <summary>Replaces the change callback; calls it at once when an adjustment has already happened.</summary>
    public static void SetSafeAreaChangeCallBack(Action? callback)
    {
        hasSafeAeraCallBack = callback;
        if (hasSafeArea)
            callback?.Invoke();
    }

    /// <summary>Forgets the shared state and the callback (restart).</summary>
    public static void OnGameStop()
    {
        referenceResolution = Vector2.Zero;
        referenceSafeArea = default;
        lastCheckSafeAreaTime = 0f;
        checkedOnce = false;
        safe_area = default;
        resolution_width = resolution_height = 0;
        hasSafeArea = false;
        hasSafeAeraCallBack = null;
    }

    /// <summary>Fits the element to the shared safe area, when one is known.</summary>
    public void AdjustLayout()
    {
        if (rectTransform is null || referenceSafeArea.width == 0f || referenceSafeArea.height == 0f)
            return;
        var (min, max) = Offsets();
        rectTransform.offsetMin = min;
        rectTransform.offsetMax = max;
    }

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform is null)
            return;
        rectTransform.anchorMin = Vector2.Zero;
        rectTransform.anchorMax = Vector2.One;
        if (referenceResolution == Vector2.Zero && GetComponentInParent<CanvasScaler>(true) is { } scaler)
            referenceResolution = scaler.referenceResolution;
        AdjustLayout();
    }

    protected override void Update()
    {
        RefreshDevice();
        if (rectTransform is null || !Changed())
            return;
        AdjustLayout();
        hasSafeArea = true;
        hasSafeAeraCallBack?.Invoke();
    }

    private static void RefreshDevice()
    {
        var now = Time.time;
        if (checkedOnce && now - lastCheckSafeAreaTime < 1f)
            return;
        checkedOnce = true;
        lastCheckSafeAreaTime = now;
        QueryCount++;
        try
        {
            Vorlune.DeviceTool.GetScreenSafeArea2(out safe_area, out resolution_width, out resolution_height);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // The device's text will not read better next second: no notch, one warning, and no more questions
            // until the next game start (OnGameStop clears the time).
            Debug.LogWarning($"[SafeAreaAdpater] The device's notch screen info is unreadable ({e.Message}); the whole screen is used.");
            lastCheckSafeAreaTime = float.PositiveInfinity;
            safe_area = new Rect(0f, 0f, Screen.width, Screen.height);
            resolution_width = resolution_height = 0;
        }
        if (resolution_width == 0)
            resolution_width = Screen.width;
        if (resolution_height == 0)
            resolution_height = Screen.height;
    }

    private bool Changed()
    {
        if (rectTransform!.offsetMin.X < 0f || resolution_width <= 0 || resolution_height <= 0)
            return false;
        if (safe_area.width == Screen.width && safe_area.height == Screen.height)
            return false;
        var sx = referenceResolution.X / resolution_width;
        var sy = referenceResolution.Y / resolution_height;
        referenceSafeArea = new Rect(
            MathF.Floor(sx * safe_area.x), MathF.Floor(sy * safe_area.y), MathF.Floor(sx * safe_area.width), MathF.Floor(sy * safe_area.height));
        if (referenceSafeArea.width == 0f || referenceSafeArea.height == 0f)
            return false;
        var (min, max) = Offsets();
        return rectTransform.offsetMin != min || rectTransform.offsetMax != max;
    }

    private static (Vector2 Min, Vector2 Max) Offsets() => (
        new Vector2(referenceSafeArea.x, referenceSafeArea.y),
        new Vector2(referenceSafeArea.x + referenceSafeArea.width - referenceResolution.X, referenceSafeArea.y + referenceSafeArea.height - referenceResolution.Y));
}
