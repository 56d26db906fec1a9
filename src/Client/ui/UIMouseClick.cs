using Engine;
using Engine.EventSystems;

/// <summary>
/// Reports touches that land on the UI so the scripts can play a click effect: each frame in which the primary mouse
/// button went down or the first touch began, with a touch over a UI element, <see cref="ShowClickEffect"/> hands the
/// effect templates, the effect instance, the canvas and this transform to the scripts' click-effect hook. A mouse
/// press without a touch shows nothing. Main thread.
/// </summary>
public class UIMouseClick : MonoBehaviour
{
    /// <summary>The click-effect templates, set on the template.</summary>
    public GameObject?[] effects = [];

    /// <summary>The effect instance object, set on the template.</summary>
    public GameObject? effectInstance;

    private Canvas? canvas;

    /// <summary>Hands the click effect to the scripts at once (through <see cref="EventDispatcher.OnUIMouseClickEffect"/>).</summary>
    public void ShowClickEffect()
    {
        if (EventDispatcher.Instance is { } dispatcher && IsAlive(dispatcher))
            dispatcher.OnUIMouseClickEffect(effectInstance, effects, canvas, transform);
    }

    protected override void Start()
    {
        canvas = GetComponentInParent<Canvas>();
    }

    protected override void Update()
    {
        if (Input.touchCount == 0)
            return;
        var first = Input.GetTouch(0);
        if (!Input.GetMouseButtonDown(0) && first.phase != TouchPhase.Began)
            return;
        if (EventSystem.current is { } events && events.IsPointerOverGameObject(first.fingerId))
            ShowClickEffect();
    }
}
