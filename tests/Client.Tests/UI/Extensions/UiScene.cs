using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.UI.Extensions;

/// <summary>A headless runtime with an overlay canvas; widgets are made under it. Frames step by <see cref="Delta"/>.</summary>
internal sealed class UiScene : IDisposable
{
    public const float Delta = 0.1f;

    public UiScene()
    {
        TweenManager.Clear();
        Host = new HeadlessHost { FrameDelta = Delta };
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        Canvas = canvasObject.AddComponent<Canvas>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A component on a new object with a rect transform of <paramref name="size"/> under <paramref name="parent"/> (the canvas by default).</summary>
    public T Add<T>(string name, Vector2 size, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent ?? Canvas.transform, false);
        rect.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>A vertical scroll view of 200 x 200 over content 600 high, anchored at the top.</summary>
    public ScrollRect ScrollView()
    {
        var view = Add<Image>("Scroll View", new Vector2(200f, 200f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(view.transform, false);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 600f);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        Step();
        return scroll;
    }

    public void Dispose()
    {
        TweenManager.Clear();
        Host.Dispose();
    }
}
