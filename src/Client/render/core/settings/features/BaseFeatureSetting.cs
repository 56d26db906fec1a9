namespace Tev.Rendering.SRP;

/// <summary>A feature's quality switch in one tier.</summary>
public class BaseFeatureSetting
{
    /// <summary>The feature may run in this tier.</summary>
    public bool enable;

    /// <summary>Set when the record is registered.</summary>
    [NonSerialized]
    public string featureName = string.Empty;
}
