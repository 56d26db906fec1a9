/*
 * Recomputes a root canvas's scaleFactor and referencePixelsPerUnit on enable and again on every
 * Update, so the property setters only store a value that the next Handle picks up. Handle chooses
 * a path by render mode, then by scale mode, and each path ends in SetScaleFactor and
 * SetReferencePixelsPerUnit. Those two write to the canvas only when the value differs from the
 * last one written here. OnEnable has to run first, because it fetches the canvas the rest relies
 * on.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Sets its root canvas's scale factor each frame: a constant factor, one that scales a reference resolution to the
/// screen (matching width, height, or a blend of both in log space; or expanding or shrinking to fit), or one that
/// keeps physical sizes by the screen's dpi. World-space canvases take the dynamic pixels per unit. Main thread.
/// </summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    /// <summary>
    /// Read only under ScaleWithScreenSize; a value other than Expand or Shrink takes the blending
    /// path.
    /// </summary>
    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public enum Unit
    {
        Centimeters = 0,
        Millimeters = 1,
        Inches = 2,
        Points = 3,
        Picas = 4,
    }

    [SerializeField]
    private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;

    [SerializeField]
    protected float m_ReferencePixelsPerUnit = 100f;

    [SerializeField]
    protected float m_ScaleFactor = 1f;

    [SerializeField]
    protected System.Numerics.Vector2 m_ReferenceResolution = new(800f, 600f);

    [SerializeField]
    protected ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [SerializeField]
    protected float m_MatchWidthOrHeight;

    [SerializeField]
    protected Unit m_PhysicalUnit = Unit.Points;

    [SerializeField]
    protected float m_FallbackScreenDPI = 96f;

    [SerializeField]
    protected float m_DefaultSpriteDPI = 96f;

    [SerializeField]
    protected float m_DynamicPixelsPerUnit = 1f;

    /// <summary>
    /// Null until OnEnable; until then Handle and both apply methods return without effect.
    /// </summary>
    private Canvas? m_Canvas;
    /// <summary>
    /// Last factor this component sent, not read back from the canvas. It starts at 1, the value
    /// OnDisable restores.
    /// </summary>
    private float m_PrevScaleFactor = 1f;
    private float m_PrevReferencePixelsPerUnit = 100f;

    public ScaleMode uiScaleMode
    {
        get => m_UiScaleMode;
        set => m_UiScaleMode = value;
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        // The floor keeps the factor positive: 0 or -2 is stored as 0.01.
        set => m_ScaleFactor = MathF.Max(0.01f, value);
    }

    /// <summary>The resolution the UI was designed for (<see cref="ScaleMode.ScaleWithScreenSize"/>).</summary>
    public System.Numerics.Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            const float MinimumResolution = 0.00001f;
            // Both axes are divisors in HandleScaleWithScreenSize, so neither may reach 0.
            m_ReferenceResolution = new System.Numerics.Vector2(MathF.Max(value.X, MinimumResolution), MathF.Max(value.Y, MinimumResolution));
        }
    }

    public ScreenMatchMode screenMatchMode
    {
        get => m_ScreenMatchMode;
        set => m_ScreenMatchMode = value;
    }

    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        // The blend uses LerpUnclamped, so this setter is what holds the weight within 0 to 1.
        set => m_MatchWidthOrHeight = Mathf.Clamp01(value);
    }

    public Unit physicalUnit
    {
        get => m_PhysicalUnit;
        set => m_PhysicalUnit = value;
    }

    public float fallbackScreenDPI
    {
        get => m_FallbackScreenDPI;
        set => m_FallbackScreenDPI = value;
    }

    public float defaultSpriteDPI
    {
        get => m_DefaultSpriteDPI;
        // Kept at 1 or more because HandleConstantPhysicalSize divides by it.
        set => m_DefaultSpriteDPI = MathF.Max(1f, value);
    }

    public float dynamicPixelsPerUnit
    {
        get => m_DynamicPixelsPerUnit;
        set => m_DynamicPixelsPerUnit = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Must come before Handle, which gives up while the canvas is null.
        m_Canvas = GetComponent<Canvas>();
        Handle();
    }

    protected override void OnDisable()
    {
        SetScaleFactor(1f);
        SetReferencePixelsPerUnit(100f);
        base.OnDisable();
    }

    protected override void Update() => Handle();

    /// <summary>Computes and applies the factor for the current screen.</summary>
    protected virtual void Handle()
    {
        // A destroyed canvas can still be a non-null reference, hence the IsAlive test. Nested
        // canvases are left untouched.
        if (m_Canvas is null || !IsAlive(m_Canvas) || !m_Canvas.isRootCanvas)
            return;
        // Tested before the scale mode, so m_UiScaleMode has no effect on a world-space canvas.
        if (m_Canvas.renderMode == RenderMode.WorldSpace)
        {
            SetScaleFactor(m_DynamicPixelsPerUnit);
            SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
            return;
        }
        switch (m_UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                SetScaleFactor(m_ScaleFactor);
                SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
                break;
            case ScaleMode.ScaleWithScreenSize:
                HandleScaleWithScreenSize();
                break;
            case ScaleMode.ConstantPhysicalSize:
                HandleConstantPhysicalSize();
                break;
        }
    }

    protected virtual void HandleScaleWithScreenSize()
    {
        var screen = m_Canvas!.renderingDisplaySize;
        float factor;
        switch (m_ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                // The smaller ratio leaves at least the reference size on both axes: 1920x1080
                // over 800x600 gives min(2.4, 1.8) = 1.8, about 1067x600 units.
                factor = MathF.Min(screen.X / m_ReferenceResolution.X, screen.Y / m_ReferenceResolution.Y);
                break;
            case ScreenMatchMode.Shrink:
                // The larger ratio leaves at most the reference size: the same screen gives 2.4,
                // so 800x450 units.
                factor = MathF.Max(screen.X / m_ReferenceResolution.X, screen.Y / m_ReferenceResolution.Y);
                break;
            default:
            {
                // Blending in log space makes twice the width and half the height cancel out at 0.5.
                var logWidth = MathF.Log2(screen.X / m_ReferenceResolution.X);
                var logHeight = MathF.Log2(screen.Y / m_ReferenceResolution.Y);
                // For 1600x600 over 800x600 at 0.5, the logs are 1 and 0, the blend is 0.5 and the
                // factor is about 1.41.
                factor = MathF.Pow(2f, Mathf.LerpUnclamped(logWidth, logHeight, m_MatchWidthOrHeight));
                break;
            }
        }
        // A display size of 0x0 makes the ratios 0, which ends here as 0 or NaN; the canvas then
        // gets 1.
        if (float.IsNaN(factor) || factor <= 0f)
            factor = 1f;
        SetScaleFactor(factor);
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
    }

    protected virtual void HandleConstantPhysicalSize()
    {
        var dpi = Screen.dpi == 0f ? m_FallbackScreenDPI : Screen.dpi;
        // Units per inch, so dpi divided by it is pixels per unit: 96 dpi in points gives 96 / 72,
        // about 1.33.
        var target = m_PhysicalUnit switch
        {
            Unit.Centimeters => 2.54f,
            Unit.Millimeters => 25.4f,
            Unit.Inches => 1f,
            Unit.Points => 72f,
            Unit.Picas => 6f,
            _ => 1f,
        };
        SetScaleFactor(dpi / target);
        // With the default fields in points this is 100 * 72 / 96 = 75.
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit * target / m_DefaultSpriteDPI);
    }

    protected void SetScaleFactor(float factor)
    {
        // Handle runs each frame, so an equal factor returns early. The remembered value moves
        // only after a real write, so a call without a canvas leaves it unchanged.
        if (factor == m_PrevScaleFactor || m_Canvas is null)
            return;
        m_Canvas.scaleFactor = factor;
        m_PrevScaleFactor = factor;
    }

    protected void SetReferencePixelsPerUnit(float value)
    {
        if (value == m_PrevReferencePixelsPerUnit || m_Canvas is null)
            return;
        m_Canvas.referencePixelsPerUnit = value;
        m_PrevReferencePixelsPerUnit = value;
    }
}
