using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Per-feature quality switches of a tier, by feature name. Main thread.</summary>
public class FeaturesSettings : ScriptableObject
{
    private readonly Dictionary<string, BaseFeatureSetting> settings = new(StringComparer.Ordinal);

    public SRPQualityLevel qualityLevel;

    /// <summary>Registers <paramref name="featureSetting"/> under <paramref name="featureName"/>, replacing an earlier one; null is ignored.</summary>
    public void AddFeatureSetting(string featureName, BaseFeatureSetting? featureSetting)
    {
        if (featureSetting is null)
            return;
        featureSetting.featureName = featureName;
        settings[featureName] = featureSetting;
    }

    /// <summary>The registered switch of the name; an unregistered name is logged and counts as off.</summary>
    public bool IsQualityEnable(string featureName)
    {
        if (settings.TryGetValue(featureName, out var setting))
            return setting.enable;
        Debug.LogError($"[FeaturesSettings] 没有注册 {featureName}!");
        return false;
    }
}
