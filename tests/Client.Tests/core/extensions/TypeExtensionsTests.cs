/*
 * Checks two reflection helpers: IsStruct, which accepts DateTime but refuses a primitive, an enum
 * and a class, and GetFieldInfosIncludingBaseClasses, which lists the fields of a class and its
 * bases without repeats. The nested Base and Derived classes supply the inherited, private and
 * hidden fields it is tried on.
 */
using System.Reflection;

namespace Client.Tests.Core.Extensions;

public sealed class TypeExtensionsTests
{
    [Theory]
    [InlineData(typeof(DateTime), true)]
    [InlineData(typeof(int), false)]
    [InlineData(typeof(DayOfWeek), false)]
    [InlineData(typeof(string), false)]
    public void IsStructMeansAComposedValueType(Type type, bool expected)
    {
        Assert.Equal(expected, type.IsStruct());
    }

    [Fact]
    public void FieldsOfBaseClassesFollowOnceEach()
    {
        var fields = typeof(Derived).GetFieldInfosIncludingBaseClasses(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The derived type's own listing already holds the inherited public field; the base pass adds only the private one.
        Assert.Equal("baseOnly", fields[^1].Name);
        // Sorting by name and then by declaring type makes the check independent of reflection
        // order. "shared" is expected twice because each class declares its own field of that
        // name.
        Assert.Equal(
            new[] { ("baseOnly", typeof(Base)), ("derived", typeof(Derived)), ("shared", typeof(Base)), ("shared", typeof(Derived)) },
            fields.Select(f => (f.Name, f.DeclaringType!)).OrderBy(f => f.Name).ThenBy(f => f.Item2.Name));
    }

#pragma warning disable CS0169, CS0649
    private class Base
    {
        public int shared;
        private int baseOnly;
    }

    private sealed class Derived : Base
    {
        public int derived;
        private new int shared;
    }
#pragma warning restore CS0169, CS0649
}
