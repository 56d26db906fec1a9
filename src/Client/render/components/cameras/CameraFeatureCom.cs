using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// A scene component that, while enabled on an object with a camera, registers one feature for that camera at one
/// pass event under one feature name; the feature is made on the first enable, removed and forgotten on disable.
/// Main thread.
/// </summary>
public abstract class CameraFeatureCom<TFeature> : MonoBehaviour where TFeature : class, IFeature
{
    [NonSerialized] protected TFeature? feature;

    protected abstract PassEvent PassEvent { get; }

    protected abstract string FeatureName { get; }

    protected abstract TFeature CreateFeature();

    protected override void OnEnable()
    {
        if (GetComponent<Camera>() is not { } camera)
        {
            Debug.LogError($"[{GetType().Name}] {gameObject.name} has no camera");
            return;
        }
        feature ??= CreateFeature();
        Features.Instance.AddFeature(feature, camera, PassEvent, FeatureName);
    }

    protected override void OnDisable()
    {
        if (feature is null)
            return;
        Features.Instance.RemoveFeature(feature);
        feature = null;
    }
}
