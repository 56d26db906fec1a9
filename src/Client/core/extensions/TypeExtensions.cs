using System.Reflection;

/// <summary>Run-time type helpers for tools. Any thread.</summary>
public static class TypeExtensions
{
    /// <summary>True for a value type that is neither a primitive nor an enumeration.</summary>
    public static bool IsStruct(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.IsValueType && !type.IsPrimitive && !type.IsEnum;
    }

    /// <summary>
    /// The type's fields selected by the flags, followed by those of each base class up to, not
    /// including, <see cref="object"/>; a base field already listed (same name, same declaring
    /// type) is not listed again.
    /// </summary>
    public static List<FieldInfo> GetFieldInfosIncludingBaseClasses(this Type type, BindingFlags bindingFlags)
    {
        ArgumentNullException.ThrowIfNull(type);
        var fieldInfos = new List<FieldInfo>(type.GetFields(bindingFlags));
        for (var current = type.BaseType; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(bindingFlags))
            {
                if (!fieldInfos.Exists(f => f.Name == field.Name && f.DeclaringType == field.DeclaringType))
                    fieldInfos.Add(field);
            }
        }
        return fieldInfos;
    }
}
