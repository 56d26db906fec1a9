/*
 * Holds the game's feature records and fills the inherited name lookup with them. OnEnable
 * registers each record object under its FeaturesName key, and IsQualityEnable later reads enable
 * from that same object, so flipping the switch on a registered record shows at the next query.
 * Assigning a new object to a field after registration leaves the lookup on the old one until the
 * asset is disabled and enabled again.
 */
namespace Tev.Rendering.SRP;

/// <summary>The game's feature switches: one record per feature, registered under its name once per enable.</summary>
public sealed class QZFeaturesSettings : FeaturesSettings
{
    /// <summary>
    /// Not serialized, so a newly loaded asset starts at false and registers its records.
    /// </summary>
    [NonSerialized]
    private bool enabled;

    public HeightFogSetting heightFog = new();
    public SceneShadowProjectorSetting sceneShadowProjector = new();
    public LensFare lensFare = new();
    public WaterReflectionSetting waterReflection = new();
    public VolumeLightSetting volumeLight = new();
    public ProjectorSetting projector = new();
    public ReflectionSetting reflection = new();
    public UnderWaterSetting underWater = new();
    public GrabSetting grab = new();
    public PlanarShadowSetting planarShadow = new();
    public ScenePlanarShadowSetting scenePlanarShadow = new();
    public RoleOcclusionSetting roleOcclusion = new();
    public VolumeCloudSetting volumeCloud = new();
    public SnapshotSetting snapshot = new();
    public DistortionSetting distortion = new();
    public PlanarWaterSettings planarWaterSettings = new();
    public HighQualityShadowsSettings highQualityShadowsSettings = new();
    public FSRSettings fsrSettings = new();

    /// <summary>Registers every record under its name, at most once until the asset is disabled again.</summary>
    public void TryAddFeatureSettings()
    {
        if (enabled)
            return;
        enabled = true;
        // A null record is skipped, so its name gets no entry, or keeps the one from an earlier
        // enable. A new feature needs a field, a key and a line here; without the line its query
        // logs an error and returns false.
        AddFeatureSetting(FeaturesName.HeightFog, heightFog);
        AddFeatureSetting(FeaturesName.SceneShadowProjector, sceneShadowProjector);
        AddFeatureSetting(FeaturesName.LensFare, lensFare);
        AddFeatureSetting(FeaturesName.WaterReflection, waterReflection);
        AddFeatureSetting(FeaturesName.VolumeLight, volumeLight);
        AddFeatureSetting(FeaturesName.Projector, projector);
        AddFeatureSetting(FeaturesName.Reflection, reflection);
        AddFeatureSetting(FeaturesName.UnderWater, underWater);
        AddFeatureSetting(FeaturesName.Grab, grab);
        AddFeatureSetting(FeaturesName.PlanarShadow, planarShadow);
        AddFeatureSetting(FeaturesName.ScenePlanarShadow, scenePlanarShadow);
        AddFeatureSetting(FeaturesName.RoleOcclusion, roleOcclusion);
        AddFeatureSetting(FeaturesName.VolumeCloud, volumeCloud);
        AddFeatureSetting(FeaturesName.Snapshot, snapshot);
        AddFeatureSetting(FeaturesName.Distortion, distortion);
        AddFeatureSetting(FeaturesName.PlanarWater, planarWaterSettings);
        AddFeatureSetting(FeaturesName.HighQualityShadows, highQualityShadowsSettings);
        AddFeatureSetting(FeaturesName.FSR, fsrSettings);
    }

    protected override void OnEnable() => TryAddFeatureSettings();

    /// <summary>
    /// Resets just the flag: the entries stay readable, and the next enable overwrites them under
    /// the same keys.
    /// </summary>
    protected override void OnDisable() => enabled = false;
}
