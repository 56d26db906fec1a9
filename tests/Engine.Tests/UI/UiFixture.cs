using System.Numerics;
using Engine.EventSystems;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A headless runtime (1280 x 720 screen) with an overlay canvas, a graphic ray caster and an event system, plus helpers
/// to build UI objects and to press the mouse through the engine's input.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        InputState.Reset();
        Host = new HeadlessHost();
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var systemObject = new GameObject("EventSystem");
        EventSystem = systemObject.AddComponent<EventSystem>();
        Module = systemObject.AddComponent<StandaloneInputModule>();
        Step();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public StandaloneInputModule Module { get; }

    public RectTransform CanvasRect => (RectTransform)Canvas.transform;

    /// <summary>Runs frames, starting each with the engine's input frame.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            InputState.BeginFrame();
            Host.Step();
        }
    }

    /// <summary>A child with a rect transform: anchors and pivot at the centre unless given, size and position as given.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public T Add<T>(string name, Vector2 size, Vector2 position = default, Transform? parent = null) where T : Component =>
        Rect(name, parent ?? Canvas.transform, size, position).gameObject.AddComponent<T>();

    /// <summary>A left click at a screen point: move, press (one frame), release (next frame).</summary>
    public void Click(Vector2 screen)
    {
        InputState.MoveMouse(screen);
        Step();
        InputState.PressMouseButton(0);
        Step();
        InputState.ReleaseMouseButton(0);
        Step();
    }

    /// <summary>Screen point of a canvas point given relative to the screen centre (the overlay canvas is at scale 1).</summary>
    public static Vector2 Screen(float x, float y) => new(640f + x, 360f + y);

    public void Dispose()
    {
        Host.Dispose();
        InputState.Reset();
    }
}
