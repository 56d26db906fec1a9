using Engine;
using Engine.UI;

/// <summary>
/// Makes the root canvas's scaler match height on screens wider than its reference shape and width otherwise, and
/// again whenever the screen size changes. Main thread.
/// </summary>
public sealed class ResolutionAdapter : MonoBehaviour
{
    private Canvas? canvas;
    private CanvasScaler? scaler;
    private int resolution_width;
    private int resolution_height;

    protected override void Start()
    {
        canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas)
            Adapt();
    }

    protected override void Update()
    {
        if (Screen.width == resolution_width && Screen.height == resolution_height)
            return;
        resolution_width = Screen.width;
        resolution_height = Screen.height;
        Adapt();
    }

    private void Adapt()
    {
        scaler ??= GetComponent<CanvasScaler>();
        if (scaler is null || Screen.height <= 0)
            return;
        var reference = scaler.referenceResolution;
        var wider = reference.Y > 0f && (float)Screen.width / Screen.height > reference.X / reference.Y;
        scaler.matchWidthOrHeight = wider ? 1f : 0f;
    }
}
