namespace Engine.Tweening;

/// <summary>Tween shortcuts on cameras; each tween's target is the camera. Main thread only.</summary>
public static class CameraTweenExtensions
{
    public static Tweener<float> TweenFieldOfView(this Camera camera, float endValue, float duration) =>
        Shortcut.Make(camera, () => camera.fieldOfView, v => camera.fieldOfView = v, endValue, duration, TweenValues.Float);

    public static Tweener<float> TweenOrthoSize(this Camera camera, float endValue, float duration) =>
        Shortcut.Make(camera, () => camera.orthographicSize, v => camera.orthographicSize = v, endValue, duration, TweenValues.Float);
}
