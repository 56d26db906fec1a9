using Engine;
using Engine.Tweening;

/// <summary>The field-of-view steps both orbit rigs share: the write to the first active camera on the rig or below it, and its tween.</summary>
internal static class RigFieldOfView
{
    public static void Sync(Component rig, float fieldOfView)
    {
        if (rig.GetComponentInChildren<Camera>() is { } camera)
            camera.fieldOfView = fieldOfView;
    }

    /// <summary>A tween from the stored value to <paramref name="endValue"/>; every step stores the value and syncs.</summary>
    public static Tweener<float> Tween(Func<float> get, Action<float> store, Action sync, float endValue, float duration) =>
        TweenManager.To(() => get(), v =>
        {
            store(v);
            sync();
        }, endValue, duration);
}
