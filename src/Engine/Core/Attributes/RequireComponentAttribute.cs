/*
 * Carries one to three component types per attribute, filled by chained constructors and read back
 * as a single sequence; a class that needs more can stack several attributes.
 */
namespace Engine;

/// <summary>Components of these types are added first (when missing) whenever this component is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type requiredComponent) => this.requiredComponent = requiredComponent;

    public RequireComponentAttribute(Type requiredComponent, Type requiredComponent2)
        : this(requiredComponent) => this.requiredComponent2 = requiredComponent2;

    /// <summary>
    /// Chains through the shorter constructors, so each property is assigned in just one place; a
    /// shorter overload leaves the later properties null.
    /// </summary>
    public RequireComponentAttribute(Type requiredComponent, Type requiredComponent2, Type requiredComponent3)
        : this(requiredComponent, requiredComponent2) => this.requiredComponent3 = requiredComponent3;

    public Type requiredComponent { get; }

    public Type? requiredComponent2 { get; }

    public Type? requiredComponent3 { get; }

    /// <summary>
    /// Built lazily in constructor order, leaving out the optional types that are null: an
    /// attribute made with two types yields those two, then ends.
    /// </summary>
    internal IEnumerable<Type> Types
    {
        get
        {
            yield return requiredComponent;
            if (requiredComponent2 is not null)
                yield return requiredComponent2;
            if (requiredComponent3 is not null)
                yield return requiredComponent3;
        }
    }
}
