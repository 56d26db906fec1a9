using Engine;

/// <summary>A projector shadow for UI models: the projector below it casts the "UI3D" layer along the first light below it. Main thread.</summary>
public class UI3DShadow : MonoBehaviour
{
    [NonSerialized] private ShadowProjector? shadowProjector;

    protected override void Awake()
    {
        shadowProjector = GetComponentInChildren<ShadowProjector>(true);
        if (shadowProjector is null)
            return;
        if (GetComponentInChildren<Light>(true) is { } light)
            shadowProjector.SetLightForward(light.transform.forward);
        shadowProjector.SetIsReplaceShadow(true);
        shadowProjector.SetCullingMasks(["UI3D"]);
    }

    /// <summary>The projector follows <paramref name="target"/>.</summary>
    public void SetTarget(Transform? target)
    {
        if (IsAlive(shadowProjector))
            shadowProjector.SetTarget(target);
    }
}
