/*
 * Turns live object graphs into JSON, choosing each value's form from its runtime type.
 * WriteMembers emits one object whose properties are the type's serialised members, and passes
 * each member's value to Write. Write handles simple values itself or through small helpers and
 * recurses for lists and nested plain objects, the latter by calling WriteMembers again. Engine
 * objects are not expanded when met as values: WriteReference stores an id or an asset name
 * instead. A path such as "root.items[2].name" travels along only to make log messages locatable.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Playables;

namespace Engine.Serialization;

/// <summary>Writes member values in the forms <see cref="ValueReader"/> reads. Main thread.</summary>
internal sealed class ValueWriter
{
    /// <summary>
    /// Bounds the recursion, so plain objects that refer to each other in a cycle end in null
    /// instead of overflowing the stack.
    /// </summary>
    private const int MaxDepth = 32;
    private readonly IAssetResolver? resolver;
    /// <summary>
    /// Held by reference, so each lookup sees the dictionary's content at the moment of writing.
    /// </summary>
    private readonly IReadOnlyDictionary<Object, long> ids;

    public ValueWriter(IAssetResolver? resolver, IReadOnlyDictionary<Object, long> ids)
    {
        this.resolver = resolver;
        this.ids = ids;
    }

    /// <summary>Writes the serialised members of <paramref name="source"/> as an object.</summary>
    public void WriteMembers(Utf8JsonWriter writer, object source, string where, int depth = 0)
    {
        // Runs before any member is read, so the receiver can first refresh the fields to be
        // saved. If it throws, the error is logged and the members are written as they then stand.
        if (source is ISerializationCallbackReceiver receiver)
        {
            try
            {
                receiver.OnBeforeSerialize();
            }
            catch (Exception e)
            {
                Debug.LogError($"[SceneJson] OnBeforeSerialize of {source.GetType().Name} failed ({where}): {e}");
            }
        }
        writer.WriteStartObject();
        foreach (var member in SerializedType.For(source.GetType()).Members)
        {
            object? value;
            try
            {
                // The value is fetched before its property name is written. A getter that fails
                // therefore leaves the member out, rather than leaving a name without a value,
                // which would be malformed JSON.
                value = member.Get(source);
            }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or InvalidOperationException)
            {
                Debug.LogWarning($"[SceneJson] {where}.{member.Name}: reading the member failed: {e.InnerException?.Message ?? e.Message}");
                continue;
            }
            writer.WritePropertyName(member.Name);
            Write(writer, value, member.Type, $"{where}.{member.Name}", depth);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Emits exactly one JSON value on each path that returns, since the caller may already have
    /// written a property name. Unsupported input therefore becomes null instead of being skipped.
    /// </summary>
    public void Write(Utf8JsonWriter writer, object? value, Type type, string where, int depth)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }
        // Values at depth 32 are still written; those at 33 become null. List elements and the
        // members of nested objects each add one level, so an object inside a list puts its
        // members two levels below the list.
        if (depth > MaxDepth)
        {
            Debug.LogWarning($"[SceneJson] {where}: nested deeper than {MaxDepth} levels; written as null");
            writer.WriteNullValue();
            return;
        }
        switch (value)
        {
            case string s:
                writer.WriteStringValue(s);
                return;
            case bool b:
                writer.WriteBooleanValue(b);
                return;
            case char c:
                writer.WriteStringValue(c.ToString());
                return;
            // Enums need their own case because an enum type does not count as primitive below.
            case Enum e:
                WriteEnum(writer, e);
                return;
            case float f:
                WriteFloat(writer, f);
                return;
            case double d:
                WriteDouble(writer, d);
                return;
            case decimal m:
                writer.WriteNumberValue(m);
                return;
            case Vector2 v2:
                WriteFloats(writer, v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteFloats(writer, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteFloats(writer, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                WriteFloats(writer, q.X, q.Y, q.Z, q.W);
                return;
            case Color color:
                WriteFloats(writer, color.r, color.g, color.b, color.a);
                return;
            // Sixteen numbers, row by row. Components carry no names, so their order is part of
            // the format.
            case Matrix4x4 m4:
                WriteFloats(writer, m4.M11, m4.M12, m4.M13, m4.M14, m4.M21, m4.M22, m4.M23, m4.M24, m4.M31, m4.M32, m4.M33, m4.M34, m4.M41, m4.M42, m4.M43, m4.M44);
                return;
            case PropertyName p:
                writer.WriteStringValue(p.name);
                return;
            case IExposedReference exposed:
                writer.WriteStartObject();
                writer.WriteString("exposed", exposed.Name.name);
                // Without a default the property is omitted; a default that is no longer alive is
                // still written, as null.
                if (exposed.Default is { } fallback)
                {
                    writer.WritePropertyName("default");
                    WriteReference(writer, fallback, where);
                }
                writer.WriteEndObject();
                return;
            case Object obj:
                WriteReference(writer, obj, where);
                return;
        }
        var runtimeType = value.GetType();
        // Only integer types should arrive here: bool, char, float and double are primitive too,
        // but the cases above have already taken them.
        if (runtimeType.IsPrimitive)
        {
            WriteInteger(writer, value);
            return;
        }
        // Matches arrays and List<T> itself; a class derived from List<T> falls through to the
        // serialisable check.
        if (value is IList list && (runtimeType.IsArray || (runtimeType.IsGenericType && runtimeType.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var elementType = runtimeType.IsArray ? runtimeType.GetElementType()! : runtimeType.GetGenericArguments()[0];
            writer.WriteStartArray();
            for (var i = 0; i < list.Count; i++)
                Write(writer, list[i], elementType, $"{where}[{i}]", depth + 1);
            writer.WriteEndArray();
            return;
        }
        if (!SerializedType.IsSerializable(runtimeType))
        {
            writer.WriteNullValue();
            return;
        }
        WriteMembers(writer, value, where, depth + 1);
    }

    private void WriteReference(Utf8JsonWriter writer, Object obj, string where)
    {
        if (!Object.IsAlive(obj))
        {
            writer.WriteNullValue();
            return;
        }
        // Ids win over asset names, so an object known to both is written as {"ref": id}.
        if (ids.TryGetValue(obj, out var id))
        {
            writer.WriteStartObject();
            writer.WriteNumber("ref", id);
            writer.WriteEndObject();
            return;
        }
        if (resolver is not null && resolver.TryGetAssetName(obj, out var bundle, out var asset))
        {
            writer.WriteStartObject();
            writer.WriteString("bundle", bundle);
            writer.WriteString("asset", asset);
            writer.WriteEndObject();
            return;
        }
        Debug.LogWarning($"[SceneJson] {where}: '{obj.name}' ({obj.GetType().Name}) is neither in the written objects nor a named asset; written as null");
        writer.WriteNullValue();
    }

    private static void WriteEnum(Utf8JsonWriter writer, Enum value)
    {
        // A defined value gives its name and a flags combination gives "A, B", both written as
        // strings; an undefined 7 prints as "7" and becomes the number 7.
        var text = value.ToString();
        // Values without a name print as numbers; those are written as numbers.
        if (text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-'))
            writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        else
            writer.WriteStringValue(text);
    }

    private static void WriteInteger(Utf8JsonWriter writer, object value)
    {
        // Values above long.MaxValue, such as 18446744073709551615, would overflow in
        // Convert.ToInt64.
        if (value is ulong u)
            writer.WriteNumberValue(u);
        else
            writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    private static void WriteFloats(Utf8JsonWriter writer, params ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var v in values)
            WriteFloat(writer, v);
        writer.WriteEndArray();
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        // JSON has no literal for NaN or the infinities and the writer throws on them, so they go
        // out as strings, even inside a vector: [1,"NaN"].
        if (float.IsFinite(value))
            writer.WriteNumberValue(value);
        else
            writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    private static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        // Kept apart from the float version because widening changes the digits: 0.1f would come
        // out as 0.10000000149011612 instead of 0.1.
        if (double.IsFinite(value))
            writer.WriteNumberValue(value);
        else
            writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }
}
