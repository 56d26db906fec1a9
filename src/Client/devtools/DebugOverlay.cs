using Engine;

/// <summary>
/// The developer overlay drawn with the immediate-mode GUI: frame rate (from the <see cref="FPSSampler"/> on the
/// overlay's object; the boot scene gives it a one-second sample), frame count and loaded bundle count, in the lower-left corner. F1 shows and hides it;
/// hidden it costs nothing but the key check. The text is made again only when a value it shows changed. Main thread.
/// </summary>
public sealed class DebugOverlay : MonoBehaviour
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public KeyCode toggleKey = KeyCode.F1;

    /// <summary>Whether the overlay is shown.</summary>
    public bool visible;

    private const float Width = 260f;
    private const float Height = 78f;
    private const float Margin = 16f;

    private string text = string.Empty;
    private int rate;
    private int shownRate = -1;
    private int shownFrame = -1;
    private int shownBundles = -1;

    /// <summary>The overlay's text as last drawn.</summary>
    public string Text => text;

    protected override void Awake()
    {
        var sampler = GetComponent<FPSSampler>() ?? gameObject.AddComponent<FPSSampler>();
        sampler.FPSEvent += OnSample;
    }

    protected override void OnDestroy()
    {
        if (GetComponent<FPSSampler>() is { } sampler)
            sampler.FPSEvent -= OnSample;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey))
            visible = !visible;
    }

    protected override void OnGUI()
    {
        if (!visible)
            return;
        var frame = Time.frameCount;
        var bundles = AssetBundle.GetAllLoadedAssetBundles().Count();
        if (rate != shownRate || frame != shownFrame || bundles != shownBundles)
        {
            shownRate = rate;
            shownFrame = frame;
            shownBundles = bundles;
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "FPS {0}\nframe {1}\nbundles {2}", rate, frame, bundles);
        }
        GUI.Box(new Rect(Margin, Screen.height - Height - Margin, Width, Height), text);
    }

    private void OnSample(int framesPerSecond) => rate = framesPerSecond;
}
