/*
 * Decides which members of a type take part in serialisation and in what order. Callers go through
 * For, which builds an instance on the first request and caches it; the constructor walks the
 * inheritance chain, collects members with AddDeclared or, failing that, AddPublicProperties, and
 * then indexes them by name. IsSerializable is the shared gate: both collectors apply it to member
 * types, and ValueReader and ValueCopier ask it before they handle a composite value. The order of
 * Members is part of the format, because ValueReader fills structs from JSON arrays by position.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>
/// The serialised members of a type, found by reflection once per type: public non-readonly fields not marked
/// [NonSerialized], non-public fields marked [SerializeField], properties marked [SerializeField] (on the property or its
/// backing field), base classes first, stopping at the engine's component bases. A struct or plain class with none of
/// those falls back to its public read-write properties.
/// </summary>
internal sealed class SerializedType
{
    /// <summary>
    /// DeclaredOnly makes each class in the chain report just its own members, which also brings in
    /// the private fields of base classes that a lookup on the derived type would miss.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, SerializedType> cache = new();
    private readonly Dictionary<string, SerializedMember> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until IsPlainData is first asked for, then the stored answer.
    /// </summary>
    private bool? plainData;

    private SerializedType(Type type)
    {
        Type = type;
        var members = new List<SerializedMember>();
        var chain = new List<Type>();
        // Collected from derived to base and then reversed: for B : A : MonoBehaviour the chain is
        // B, A and the members of A come first.
        for (var t = type; t is not null && !IsBoundary(t); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
            AddDeclared(t, members);
        // Engine objects get no fallback, so a component without serialised members stays empty
        // instead of exposing its public properties.
        if (members.Count == 0 && !typeof(Object).IsAssignableFrom(type))
            AddPublicProperties(type, members);
        Members = members;
        // The first entry for a name wins. As base classes come first, a base member is the one
        // found under a name that a derived class repeats, while Members still lists both.
        foreach (var member in members)
        {
            byName.TryAdd(member.Name, member);
            foreach (var former in member.FormerNames)
                byName.TryAdd(former, member);
        }
    }

    public Type Type { get; }

    public IReadOnlyList<SerializedMember> Members { get; }

    /// <summary>True when a value of this type holds only numbers, bools, enums and such structs, so a copy by value is a deep copy.</summary>
    public bool IsPlainData => plainData ??= ComputePlainData(Type, 0);

    public static SerializedType For(Type type) => cache.GetOrAdd(type, static t => new SerializedType(t));

    public bool TryGetMember(string name, out SerializedMember member) => byName.TryGetValue(name, out member!);

    /// <summary>Whether members of this type are read, written and copied at all.</summary>
    public static bool IsSerializable(Type type)
    {
        // IntPtr and UIntPtr count as primitives in reflection, so they must be refused before the
        // primitive test below accepts them.
        if (type.IsPointer || type.IsByRef || type == typeof(object) || type == typeof(IntPtr) || type == typeof(UIntPtr))
            return false;
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal))
            return true;
        // Engine objects are stored as references and not constructed from their members, so even
        // an abstract type is accepted and the constructor test below does not apply.
        if (typeof(Object).IsAssignableFrom(type))
            return true;
        if (typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || typeof(Type).IsAssignableFrom(type))
            return false;
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return IsSerializable(underlying);
        // Jagged arrays pass through the recursion, so int[][] is accepted, while int[,] has rank
        // 2 and is refused.
        if (type.IsArray)
            return type.GetArrayRank() == 1 && IsSerializable(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return IsSerializable(type.GetGenericArguments()[0]);
        // The members of a struct or class are not examined here, so a class with a field of its
        // own type does not cause endless recursion.
        if (type.IsValueType)
            return !type.IsGenericTypeDefinition;
        // List<> was accepted above; other collections, such as Dictionary, end here.
        if (type.IsAbstract || type.IsGenericTypeDefinition || typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
            return false;
        // ValueReader and ValueCopier create instances through a parameterless constructor, which
        // may be private.
        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    /// <summary>
    /// Types whose own members are left out; the walk up the chain stops at the first one it meets.
    /// </summary>
    private static bool IsBoundary(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(MonoBehaviour);

    private static void AddDeclared(Type t, List<SerializedMember> members)
    {
        var fields = t.GetFields(Declared);
        // GetFields promises no order, so the fields are sorted by metadata token to keep the
        // member order stable for structs written as arrays.
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (var field in fields)
        {
            if (field.IsLiteral || field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), inherit: false) || !IsSerializable(field.FieldType))
                continue;
            var marked = field.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
            var backing = BackingFieldProperty(field.Name);
            if (backing is not null)
            {
                // [field: SerializeField] on an auto-property: serialised under the property's name.
                if (marked)
                    members.Add(new SerializedMember(backing, field));
                // An unmarked backing field is dropped here; if its property carries the
                // attribute, the loop below adds it through the accessors instead.
                continue;
            }
            if (field.IsPublic || marked)
                members.Add(new SerializedMember(field.GetCustomAttribute<SerializeAsAttribute>()?.name ?? field.Name, field));
        }
        foreach (var property in t.GetProperties(Declared))
        {
            if (!property.IsDefined(typeof(SerializeFieldAttribute), inherit: false))
                continue;
            // Both accessors must exist, at any visibility, because a member has to be readable
            // for writing and copying and settable for reading.
            if (property.GetIndexParameters().Length > 0 || property.GetMethod is null || property.SetMethod is null || !IsSerializable(property.PropertyType))
                continue;
            members.Add(new SerializedMember(property.GetCustomAttribute<SerializeAsAttribute>()?.name ?? property.Name, property));
        }
    }

    private static void AddPublicProperties(Type type, List<SerializedMember> members)
    {
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true } || property.SetMethod is not { IsPublic: true })
                continue;
            if (IsSerializable(property.PropertyType))
                members.Add(new SerializedMember(property.Name, property));
        }
    }

    /// <summary>
    /// Returns null for an ordinary field. "&lt;Speed&gt;k__BackingField" has its '&gt;' at index
    /// 6, so the slice 1..6 gives "Speed"; another name that starts with '&lt;' comes back whole,
    /// and is likewise left out unless marked.
    /// </summary>
    private static string? BackingFieldProperty(string fieldName)
    {
        if (!fieldName.StartsWith('<'))
            return null;
        var end = fieldName.IndexOf(">k__BackingField", StringComparison.Ordinal);
        return end > 1 ? fieldName[1..end] : fieldName;
    }

    private static bool ComputePlainData(Type type, int depth)
    {
        // Primitives must be answered before the field walk, since int itself contains a field of
        // type int and the recursion would not end.
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal))
            return true;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Matrix4x4) || type == typeof(Color))
            return true;
        // A false answer makes ValueCopier take its slower member-by-member route, so it is also
        // the answer for Nullable and for structs nested more than 8 levels deep.
        if (!type.IsValueType || depth > 8 || Nullable.GetUnderlyingType(type) is not null)
            return false;
        // Looks at instance fields of any visibility, not only the serialised ones: a private
        // string is enough to make a struct not plain.
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!ComputePlainData(field.FieldType, depth + 1))
                return false;
        }
        return true;
    }
}
