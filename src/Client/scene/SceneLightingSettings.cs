using Engine;
using Engine.Rendering;

/// <summary>
/// The lighting environment a scene brings (its sun and its ambient light), applied while the component is enabled:
/// scene files carry no render settings, so a scene that wants them set carries this component. Main thread.
/// </summary>
public sealed class SceneLightingSettings : MonoBehaviour
{
    /// <summary>The light treated as the sun (the main light whenever it is visible).</summary>
    public Light? sun;

    public AmbientMode ambientMode = AmbientMode.Trilight;
    public Color ambientSkyColor = new(0.212f, 0.227f, 0.259f, 1f);
    public Color ambientEquatorColor = new(0.114f, 0.125f, 0.133f, 1f);
    public Color ambientGroundColor = new(0.047f, 0.043f, 0.035f, 1f);
    public float ambientIntensity = 1f;

    protected override void OnEnable()
    {
        if (sun is not null)
            RenderSettings.sun = sun;
        RenderSettings.ambientMode = ambientMode;
        RenderSettings.ambientSkyColor = ambientSkyColor;
        RenderSettings.ambientEquatorColor = ambientEquatorColor;
        RenderSettings.ambientGroundColor = ambientGroundColor;
        RenderSettings.ambientIntensity = ambientIntensity;
    }

    protected override void OnDisable()
    {
        // Another scene's sun stays; only this scene's own is dropped with it.
        if (sun is not null && ReferenceEquals(RenderSettings.sun, sun))
            RenderSettings.sun = null;
    }
}
