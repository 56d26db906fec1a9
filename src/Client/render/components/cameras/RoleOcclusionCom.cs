using Tev.Rendering.SRP;

/// <summary>Shows hidden roles to the camera on its object, after its opaque objects.</summary>
public sealed class RoleOcclusionCom : CameraFeatureCom<RoleOcclusion>
{
    protected override PassEvent PassEvent => PassEvent.AfterRenderingOpaques;

    protected override string FeatureName => FeaturesName.RoleOcclusion;

    protected override RoleOcclusion CreateFeature() => new();
}
