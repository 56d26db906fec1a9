using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// Keeps its UI element over a world object: while enabled it is registered with <see cref="HUDUIFollow"/>, which
/// places it over <see cref="target"/> (plus <see cref="offset_pos"/>) every frame before the cameras render. After the
/// frame updates it shrinks the element to nothing while the target is inactive and deactivates its own object once the
/// target is gone. Main thread.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class UIFollowTarget : MonoBehaviour
{
    /// <summary>Where an element goes for a point behind the camera: far off screen.</summary>
    private static readonly Vector2 BehindCamera = new(10000f, 10000f);

    public Transform? target;

    /// <summary>The camera that sees the target; the scene's main camera when empty.</summary>
    public Camera? gameCamera;

    public Canvas? canvas;

    /// <summary>World offset added to the target's position.</summary>
    public Vector3 offset_pos;

    /// <summary>Its own rect transform, taken when the component wakes.</summary>
    public RectTransform? rectTransform;

    /// <summary>The follow registry's id; 0 while not registered.</summary>
    public int id;

    private Vector3 orgin_scale;

    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    public Camera? Camera
    {
        get => gameCamera;
        set => gameCamera = value;
    }

    public Canvas? Canvas
    {
        get => canvas;
        set => canvas = value;
    }

    /// <summary>
    /// The world position for an element of <paramref name="rectTransform"/>'s canvas that shows over world
    /// <paramref name="position"/> as <paramref name="camera"/> sees it; zero when the conversion fails.
    /// </summary>
    public static Vector3 CalculateScreenPosition(Vector3 position, Camera camera, Canvas canvas, RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(rectTransform);
        var screen = camera.WorldToScreenPoint(position);
        var point = screen.Z < 0f ? BehindCamera : new Vector2(screen.X, screen.Y);
        var uiCamera = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, point, uiCamera, out var world) ? world : Vector3.Zero;
    }

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        orgin_scale = transform.localScale;
    }

    protected override void OnEnable() => HUDUIFollow.Instance.AddFollowTarget(this);

    protected override void OnDisable() => HUDUIFollow.Instance.RemoveFollowTarget(this);

    protected override void LateUpdate()
    {
        if (!Engine.Object.IsAlive(gameCamera))
            gameCamera = Camera.main;
        if (!Engine.Object.IsAlive(target))
        {
            gameObject.SetActive(false);
            return;
        }
        transform.localScale = target.gameObject.activeSelf ? orgin_scale : Vector3.Zero;
    }
}
