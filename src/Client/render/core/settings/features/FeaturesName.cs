namespace Tev.Rendering.SRP;

/// <summary>Feature names: the keys of the quality switches and of feature registrations.</summary>
public static class FeaturesName
{
    public const string HeightFog = "HeightFog";
    public const string SceneShadowProjector = "SceneShadowProjector";
    public const string LensFare = "LensFare";
    public const string WaterReflection = "WaterReflection";
    public const string VolumeLight = "VolumeLight";

    /// <summary>Has no record in the game's switches, so a feature registered under it never passes the quality gate.</summary>
    public const string DepthMap = "DepthMap";

    public const string Projector = "Projector";
    public const string Reflection = "Reflection";
    public const string UnderWater = "UnderWater";
    public const string Grab = "Grab";
    public const string PlanarShadow = "PlanarShadow";
    public const string ScenePlanarShadow = "ScenePlanarShadow";
    public const string RoleOcclusion = "RoleOcclusion";
    public const string VolumeCloud = "VolumeCloud";
    public const string Snapshot = "Snapshot";
    public const string Distortion = "Distortion";
    public const string PlanarWater = "PlanarWater";
    public const string HighQualityShadows = "HighQualityShadows";
    public const string FSR = "FSR";
}
