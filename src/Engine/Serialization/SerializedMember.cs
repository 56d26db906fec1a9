/*
 * Offers one way to get and set a value whether a field or a property holds it. Each constructor
 * fills one of the two reflection handles and leaves the other null, and Get and Set choose by
 * testing field. Set translates reflection failures into SerializationValueException so that a
 * caller can drop a single member and carry on; Get lets them through as they are.
 */
using System.Reflection;

namespace Engine.Serialization;

/// <summary>One serialised field or property of a type.</summary>
internal sealed class SerializedMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public SerializedMember(string name, FieldInfo field)
    {
        Name = name;
        this.field = field;
        Type = field.FieldType;
        // SerializedType registers these old names as extra lookup keys for the same member.
        FormerNames = field.GetCustomAttributes<FormerlySerializedAsAttribute>().Select(a => a.oldName).ToArray();
    }

    public SerializedMember(string name, PropertyInfo property)
    {
        Name = name;
        this.property = property;
        Type = property.PropertyType;
        FormerNames = property.GetCustomAttributes<FormerlySerializedAsAttribute>().Select(a => a.oldName).ToArray();
    }

    public string Name { get; }

    public Type Type { get; }

    public string[] FormerNames { get; }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>
    /// A struct target must be passed boxed, and the caller must keep using that box, since the
    /// value is changed inside it.
    /// </summary>
    public void Set(object target, object? value)
    {
        try
        {
            if (field is not null)
                field.SetValue(target, value);
            else
                property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what a property setter throws, so the useful message is that of the
            // inner exception.
            throw new SerializationValueException($"setting '{Name}' failed: {e.InnerException.Message}");
        }
        catch (ArgumentException e)
        {
            throw new SerializationValueException($"setting '{Name}' failed: {e.Message}");
        }
    }
}
