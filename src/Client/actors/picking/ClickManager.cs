using System.Numerics;
using Engine;

/// <summary>
/// Tap picking on the object of the camera that looks at the world: a single tap outside the reserved screen rectangle
/// casts its ray on "Clickable", where the nearest part with an owner selects that owner; otherwise on "Walkable", where
/// the nearest hit goes to the ground listeners in the order they were added. Main thread.
/// </summary>
public sealed class ClickManager : MonoBehaviour
{
    /// <summary>A ground listener: the nearest walkable hit under the tap.</summary>
    public delegate void ClickGroundDelegate(RaycastHit hit);

    private const int MaxHits = 20;

    // Shared by every tap: taps run one at a time on the main thread.
    private static readonly RaycastHit[] clickableHits = new RaycastHit[MaxHits];
    private static readonly RaycastHit[] sceneHits = new RaycastHit[MaxHits];
    private static ClickManager? instance;

    private Rect reserve_rect;
    private Camera? lookCamera;
    private ClickGroundDelegate? clickGroundEvent;
    private Action<Gesture>? tapHandler;

    /// <summary>The live manager, or none.</summary>
    public static ClickManager? Instance => instance is not null && IsAlive(instance) ? instance : null;

    /// <summary>The reserved screen rectangle in pixels.</summary>
    public Rect ReserveRect => reserve_rect;

    protected override void Awake()
    {
        instance = this;
        lookCamera = GetComponent<Camera>();
        tapHandler = OnSimpleTap;
        TouchGestures.SimpleTap += tapHandler;
    }

    protected override void OnDestroy()
    {
        // A manager taken off a live camera must stop picking for it.
        if (tapHandler is not null)
            TouchGestures.SimpleTap -= tapHandler;
        tapHandler = null;
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Adds a ground listener (one added twice runs twice); the combined set.</summary>
    public ClickGroundDelegate? ListenClickGround(ClickGroundDelegate clickDelegate)
    {
        clickGroundEvent += clickDelegate;
        return clickGroundEvent;
    }

    /// <summary>Removes the last added occurrence of the listener; one not in the set changes nothing.</summary>
    public void UnlistenClickGround(ClickGroundDelegate clickDelegate) => clickGroundEvent -= clickDelegate;

    /// <summary>The reserved rectangle becomes the one between the transform's lower-left and upper-right offsets, taken as screen pixels.</summary>
    public void SetResearveArea(RectTransform rect_transform)
    {
        ArgumentNullException.ThrowIfNull(rect_transform);
        var min = rect_transform.offsetMin;
        var max = rect_transform.offsetMax;
        reserve_rect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void OnSimpleTap(Gesture gesture) => Tap(gesture.position);

    /// <summary>One tap at a screen position in pixels.</summary>
    internal void Tap(Vector2 screenPosition)
    {
        if (lookCamera is null || !IsAlive(lookCamera) || reserve_rect.Contains(screenPosition))
            return;
        // Objects moved this frame are hit where they are now.
        Physics.SyncTransforms();
        var ray = lookCamera.ScreenPointToRay(new Vector3(screenPosition, 0f));
        var count = Physics.RaycastNonAlloc(ray, clickableHits, float.PositiveInfinity, Bit(GameLayers.Clickable));
        ClickableObject? winner = null;
        var nearest = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var hit = clickableHits[i];
            if (hit.distance < nearest && hit.collider is { } collider && collider.GetComponent<Clickable>()?.Owner is { } owner)
            {
                winner = owner;
                nearest = hit.distance;
            }
        }
        if (winner is not null)
        {
            winner.TriggerClick();
            return;
        }
        if (clickGroundEvent is null)
            return;
        count = Physics.RaycastNonAlloc(ray, sceneHits, float.PositiveInfinity, Bit(GameLayers.Walkable));
        if (count == 0)
            return;
        var ground = 0;
        for (var i = 1; i < count; i++)
        {
            if (sceneHits[i].distance < sceneHits[ground].distance)
                ground = i;
        }
        clickGroundEvent(sceneHits[ground]);
    }

    private static int Bit(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
}
