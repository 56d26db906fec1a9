using System.Numerics;
using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// Turns on the scene objects' planar shadows for the camera on its object, after its transparent objects, with the
/// shadow direction taken from the scene's hero light.
/// </summary>
public sealed class ScenePlanarShadowCom : CameraFeatureCom<ScenePlanarShadow>
{
    public const string HeroLightPath = "Main/Hero light";

    /// <summary>How dark the shadows are: the w of "_PlanarShadowDirection".</summary>
    public float shadowStrength = 0.5f;

    protected override PassEvent PassEvent => PassEvent.AfterRenderingTransparents;

    protected override string FeatureName => FeaturesName.ScenePlanarShadow;

    /// <summary>The global "_PlanarShadowDirection" = (towards the hero light, strength); nothing without the light object.</summary>
    public void UpdateShadowDirection()
    {
        if (GameObject.Find(HeroLightPath) is not { } light)
            return;
        var e = light.transform.eulerAngles;
        var d = Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(e.X, e.Y, e.Z));
        Shader.SetGlobalVector(ShaderProperty.PlanarShadowDirection, new Vector4(-d, shadowStrength));
    }

    protected override void OnEnable()
    {
        UpdateShadowDirection();
        base.OnEnable();
    }

    protected override ScenePlanarShadow CreateFeature() => new();
}
