/*
 * Checks how ScriptableObjectTypes.Resolve turns a type name into a settings type by searching the
 * loaded assemblies, using the probe classes declared below the test.
 */
namespace Engine.Tests.Assets;

public sealed class ScriptableObjectTypesTests
{
    /// <summary>
    /// Full names follow reflection, with '+' before a nested class. Unusable or unknown names give
    /// null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Engine.Tests.Assets.SettingsProbes+Nested", typeof(SettingsProbes.Nested))]
    [InlineData("Engine.Tests.Assets.TopLevelSettingsProbe", typeof(TopLevelSettingsProbe))]
    [InlineData("TopLevelSettingsProbe", typeof(TopLevelSettingsProbe))]
    // A class name shared by two settings types names the first one defined.
    [InlineData("SharedSettings", typeof(SettingsProbes.SharedSettings))]
    [InlineData("Engine.Tests.Assets.OtherSettingsProbes+SharedSettings", typeof(OtherSettingsProbes.SharedSettings))]
    [InlineData("Engine.Tests.Assets.SettingsProbes+AbstractSettings", null)]
    [InlineData("Engine.Tests.Assets.SettingsProbes+NotSettings", null)]
    [InlineData("NotSettings", null)]
    [InlineData("Engine.Tests.Assets.NoSuchSettings", null)]
    public void Unregistered_names_resolve_to_settings_types_of_the_loaded_assemblies(string name, Type? expected)
    {
        Assert.Equal(expected, ScriptableObjectTypes.Resolve(name));
    }
}

public sealed class TopLevelSettingsProbe : ScriptableObject;

public static class SettingsProbes
{
    public sealed class Nested : ScriptableObject;

    /// <summary>
    /// Keep this ahead of its namesake in OtherSettingsProbes, because the bare name is expected to
    /// find this one.
    /// </summary>
    public sealed class SharedSettings : ScriptableObject;

    /// <summary>
    /// An abstract class cannot be instantiated, so its name must not resolve.
    /// </summary>
    public abstract class AbstractSettings : ScriptableObject;

    /// <summary>
    /// Does not derive from ScriptableObject, so neither its full nor its bare name may resolve.
    /// </summary>
    public sealed class NotSettings;
}

public static class OtherSettingsProbes
{
    public sealed class SharedSettings : ScriptableObject;
}
