using Engine;

/// <summary>
/// The developer overlay drawn with the immediate-mode GUI, in the lower-left corner (above a strip kept clear): the frame rate and frame time the
/// overlay measures itself over the last second of real time (mean and worst frame, in ms), the quality level, the
/// frame count and the loaded bundle count, and a "LOD colours" toggle (<see cref="lodColours"/>) that scripts read to
/// tint level-of-detail objects by their level. It does not read the <see cref="FPSSampler"/>, which counts a long frame as
/// at most its threshold and so never shows a rate under ten. F1 shows and hides it; hidden it costs nothing but the
/// key check and the frame's sums. The text is made again only when a value it shows changed. Main thread.
/// </summary>
public sealed class DebugOverlay : MonoBehaviour
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public KeyCode toggleKey = KeyCode.F1;

    /// <summary>Whether the overlay is shown.</summary>
    public bool visible;

    /// <summary>Whether level-of-detail objects show their level's tint; off until the toggle is pressed.</summary>
    public bool lodColours;

    /// <summary>
    /// Height kept clear above the bottom edge, in units of a 1280 x 720 canvas scaled by height on wider screens and
    /// by width otherwise (how the sample's HUD scales, with its buttons along the bottom).
    /// </summary>
    public float clearBottom;

    private const float Width = 260f;
    private const float Height = 118f;
    private const float ToggleHeight = 20f;
    private const float Margin = 16f;
    private const float ReferenceWidth = 1280f;
    private const float ReferenceHeight = 720f;
    private const double Period = 1.0;

    private readonly GUIContent lodColoursLabel = new("LOD colours");
    private string text = string.Empty;
    private double periodSeconds;
    private double periodWorst;
    private int periodFrames;
    private FrameFigures figures;
    private FrameFigures shownFigures = new(-1, -1, -1);
    private int shownLevel = -1;
    private int shownFrame = -1;
    private int shownBundles = -1;

    /// <summary>The box in window pixels from the top left: the lower-left corner, above <see cref="clearBottom"/>.</summary>
    public Rect Area
    {
        get
        {
            var scale = MathF.Min(Screen.width / ReferenceWidth, Screen.height / ReferenceHeight);
            return new Rect(Margin, Screen.height - Margin - clearBottom * scale - Height, Width, Height);
        }
    }

    /// <summary>The overlay's text as last drawn.</summary>
    public string Text => text;

    /// <summary>The last full second's figures: frames per second, and the mean and worst frame in milliseconds.</summary>
    public FrameFigures Figures => figures;

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey))
            visible = !visible;
        Count(Time.unscaledDeltaTime);
    }

    protected override void OnGUI()
    {
        if (!visible)
            return;
        var frame = Time.frameCount;
        var bundles = AssetBundle.GetAllLoadedAssetBundles().Count();
        var level = Vorlune.QualityConfig.QualityLevel;
        if (figures != shownFigures || level != shownLevel || frame != shownFrame || bundles != shownBundles)
        {
            shownFigures = figures;
            shownLevel = level;
            shownFrame = frame;
            shownBundles = bundles;
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "FPS {0:0.0}\nframe time {1:0} ms, worst {2:0} ms\nquality {3}\nframe {4}\nbundles {5}",
                figures.FramesPerSecond, figures.MeanMilliseconds, figures.WorstMilliseconds, LevelName(level), frame, bundles);
        }
        var area = Area;
        var row = ToggleArea(area);
        GUI.Box(new Rect(area.x, area.y, area.width, row.y - area.y), text);
        GUI.Box(new Rect(area.x, row.y, area.width, area.yMax - row.y), string.Empty);
        lodColours = GUI.Toggle(new Rect(row.x + 8f, row.y + 1f, row.width - 16f, row.height - 2f), lodColours, lodColoursLabel, GUI.skin.toggle);
    }

    /// <summary>The "LOD colours" toggle's row, along the bottom of the box, in window pixels from the top left.</summary>
    public Rect LodColoursArea => ToggleArea(Area);

    private static Rect ToggleArea(Rect area) => new(area.x, area.yMax - ToggleHeight, area.width, ToggleHeight);

    // One frame of real time: a period ends once a second of frames is summed, and its figures are the ones shown.
    private void Count(float seconds)
    {
        if (!(seconds > 0))
            return;
        periodSeconds += seconds;
        periodWorst = Math.Max(periodWorst, seconds);
        periodFrames++;
        if (periodSeconds < Period)
            return;
        figures = new FrameFigures(periodFrames / periodSeconds, periodSeconds * 1000 / periodFrames, periodWorst * 1000);
        periodSeconds = 0;
        periodWorst = 0;
        periodFrames = 0;
    }

    private static string LevelName(int level) =>
        Vorlune.QualityConfig.Instance?.GetLevel(level) is { } named && !string.IsNullOrEmpty(named.name) ? $"{level} {named.name}" : level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A second's frame figures.</summary>
    public readonly record struct FrameFigures(double FramesPerSecond, double MeanMilliseconds, double WorstMilliseconds);
}
