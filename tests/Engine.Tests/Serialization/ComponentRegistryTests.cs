/*
 * Checks how ComponentRegistry turns a type name from a file into a component type. Each row gives
 * a name and the type it must yield, or null when it must be refused. The probe classes below
 * exist for these rows, so their names, nesting and base classes are part of the test data.
 */
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class ComponentRegistryTests
{
    /// <summary>
    /// Nested types use the reflection form with a plus sign, and `1 marks one generic parameter.
    /// Abstract, open generic and non-component types are refused even by full name.
    /// </summary>
    [Theory]
    [InlineData("Engine.Tests.Serialization.RegistryProbes+Nested", typeof(RegistryProbes.Nested))]
    [InlineData("Nested", typeof(RegistryProbes.Nested))]
    [InlineData("Engine.Tests.Serialization.TopLevelProbe", typeof(TopLevelProbe))]
    [InlineData("TopLevelProbe", typeof(TopLevelProbe))]
    [InlineData("Engine.Tests.Serialization.RegistryProbes+Shared", typeof(RegistryProbes.Shared))]
    [InlineData("Engine.Tests.Serialization.OtherProbes+Shared", typeof(OtherProbes.Shared))]
    // Two component types of one class name: the short name names neither.
    [InlineData("Shared", null)]
    // A shared class name where only one of the types is a component still names it.
    [InlineData("HalfShared", typeof(RegistryProbes.HalfShared))]
    [InlineData("Engine.Tests.Serialization.RegistryProbes+AbstractProbe", null)]
    [InlineData("Engine.Tests.Serialization.RegistryProbes+NotAComponent", null)]
    [InlineData("Engine.Tests.Serialization.RegistryProbes+GenericProbe`1", null)]
    [InlineData("Engine.Transform", typeof(Transform))]
    [InlineData("Engine.Tests.Serialization.NoSuchProbe", null)]
    public void Names_resolve_to_addable_component_types(string name, Type? expected)
    {
        var found = ComponentRegistry.TryGetType(name, out var type);

        // A null expectation demands both a false result and a null out value.
        Assert.Equal(expected is not null, found);
        Assert.Equal(expected, type);
    }
}

public sealed class TopLevelProbe : MonoBehaviour;

public static class RegistryProbes
{
    public sealed class Nested : MonoBehaviour;

    public sealed class Shared : MonoBehaviour;

    public sealed class HalfShared : MonoBehaviour;

    public abstract class AbstractProbe : MonoBehaviour;

    public sealed class NotAComponent;

    public sealed class GenericProbe<T> : MonoBehaviour;
}

public static class OtherProbes
{
    public sealed class Shared : MonoBehaviour;

    /// <summary>
    /// Must stay a plain class: as a component it would make the short name HalfShared ambiguous.
    /// </summary>
    public sealed class HalfShared;
}
