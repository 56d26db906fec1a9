using Tev.Rendering.SRP;

/// <summary>Turns on the actors' planar shadows for the camera on its object, after its transparent objects.</summary>
public sealed class PlanarShadowCom : CameraFeatureCom<PlanarShadow>
{
    protected override PassEvent PassEvent => PassEvent.AfterRenderingTransparents;

    protected override string FeatureName => FeaturesName.PlanarShadow;

    protected override PlanarShadow CreateFeature() => new();
}
