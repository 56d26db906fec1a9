using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// Keeps its UI element over a world object: after all frame updates it places the element where the game camera
/// sees the target, shrinks it to nothing while the target is inactive, and deactivates its own object while a
/// reference is missing. Main thread.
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

    private RectTransform? rectTransform;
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

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (!Engine.Object.IsAlive(gameCamera))
            gameCamera = Camera.main;
        if (!Engine.Object.IsAlive(target) || !Engine.Object.IsAlive(canvas) || !Engine.Object.IsAlive(gameCamera) || !Engine.Object.IsAlive(rectTransform))
        {
            gameObject.SetActive(false);
            return;
        }
        transform.localScale = target.gameObject.activeSelf ? orgin_scale : Vector3.Zero;
        transform.position = CalculateScreenPosition(target.position, gameCamera, canvas, rectTransform);
    }
}
