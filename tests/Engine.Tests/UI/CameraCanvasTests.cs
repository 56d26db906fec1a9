/*
 * Tests a canvas drawn through a camera, and the dispatch of pointer events to an EventTrigger.
 * UiFixture supplies the canvas, the event system and simulated clicks, while a hand-written
 * camera supplies projections simple enough to check by hand. Each test sets up its objects, calls
 * Step so that layout and drawing catch up, and then clicks or reads results. The fixture is built
 * for each test and disposed after it.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class CameraCanvasTests : IDisposable
{
    /// <summary>An orthographic camera at (0, 0, -10) looking along +Z, one world unit per pixel over 1280 x 720.</summary>
    private sealed class OrthoCamera : IUICamera
    {
        private readonly GameObject go = new("Camera");

        public OrthoCamera() => go.transform.position = new Vector3(0f, 0f, -10f);

        public Transform transform => go.transform;

        public bool isActiveAndEnabled => true;

        public Rect pixelRect => new(0f, 0f, 1280f, 720f);

        public bool orthographic => true;

        public float orthographicSize => 360f;

        public float fieldOfView => 60f;

        public float nearClipPlane => 0.3f;

        public float farClipPlane => 1000f;

        public float depth => 0f;

        public int cullingMask => -1;

        public int targetDisplay => 0;

        /// <summary>
        /// Adds half the screen size, so world (0, 0) lands on pixel (640, 360). Z becomes the
        /// distance in front of the camera, which holds while the camera stays at z -10.
        /// </summary>
        public Vector3 WorldToScreenPoint(Vector3 position) => new(position.X + 640f, position.Y + 360f, position.Z + 10f);

        /// <summary>
        /// Undoes WorldToScreenPoint: pixel (840, 360) gives a ray from (200, 0, -10) along +Z. The
        /// two must stay inverse, or clicks would miss what is drawn.
        /// </summary>
        public Ray ScreenPointToRay(Vector3 position) => new(new Vector3(position.X - 640f, position.Y - 360f, -10f), Vector3.UnitZ);
    }

    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_camera_canvas_sits_in_front_of_its_camera_and_takes_clicks_through_it()
    {
        var camera = new OrthoCamera();
        ui.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.worldCamera = camera;
        ui.Canvas.planeDistance = 50f;
        var image = ui.Add<Image>("Button", new Vector2(100f, 100f), new Vector2(200f, 0f));
        var clicks = 0;
        image.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        ui.Step();
        // Camera z -10 plus plane distance 50 gives 40.
        Assert.Equal(new Vector3(0f, 0f, 40f), ui.CanvasRect.position);
        Assert.Equal(new Vector2(1280f, 720f), ui.CanvasRect.rect.size);
        ui.Click(UiFixture.Screen(200f, 0f));
        Assert.Equal(1, clicks);
        var data = new PointerEventData(ui.EventSystem) { position = UiFixture.Screen(200f, 0f) };
        var results = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(data, results);
        // The ray starts at z -10 and meets the canvas plane at z 40, hence 50.
        Assert.Equal(50f, Assert.Single(results).distance, 3);
        var lists = new List<CanvasDrawList>();
        Canvas.GetRendererDrawLists(lists);
        Assert.Same(camera, Assert.Single(lists).camera);
    }

    [Fact]
    public void An_event_trigger_runs_the_listeners_of_its_entries()
    {
        var image = ui.Add<Image>("Target", new Vector2(100f, 100f));
        var trigger = image.gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        var click = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        click.callback.AddListener(_ => log.Add("click"));
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(_ => log.Add("down"));
        trigger.triggers.Add(click);
        trigger.triggers.Add(down);
        ui.Step();
        ui.Click(UiFixture.Screen(0f, 0f));
        // The click entry was added first, yet "down" is logged first: the order follows the
        // events, not the trigger list.
        Assert.Equal(["down", "click"], log);
    }
}
