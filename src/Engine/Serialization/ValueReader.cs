/*
 * Converts parsed JSON into typed values and puts them into existing objects. Populate is the
 * entry for a whole object: it matches JSON names to members through SerializedType and calls Read
 * for each value. Read picks a conversion by the declared type, not by the shape of the JSON, and
 * recurses through ReadList and ReadComposite for nested data. Two kinds of failure are kept
 * apart: malformed values throw SerializationValueException, while well-formed references that
 * lead nowhere are logged and read as null. The ids map and the resolver are only consulted, so
 * the objects that references name must be in the map before reading starts.
 */
using System.Reflection;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Playables;

namespace Engine.Serialization;

/// <summary>
/// Turns JSON values into member values of a declared type, as FORMAT.md describes. A value that does not fit throws
/// <see cref="SerializationValueException"/>; the caller logs it and skips the member. Main thread.
/// </summary>
internal sealed class ValueReader
{
    private const int MaxDepth = 32;
    /// <summary>
    /// May be null; asset references then read as null with a warning.
    /// </summary>
    private readonly IAssetResolver? resolver;
    /// <summary>
    /// File-local id to object. It must hold the whole file's objects before Populate runs, because
    /// a reference may point to one that is listed later.
    /// </summary>
    private readonly IReadOnlyDictionary<long, Object>? ids;
    /// <summary>
    /// Used only to name the source in log messages.
    /// </summary>
    private readonly string sourceName;

    public ValueReader(IAssetResolver? resolver, IReadOnlyDictionary<long, Object>? ids, string sourceName)
    {
        this.resolver = resolver;
        this.ids = ids;
        this.sourceName = sourceName;
    }

    /// <summary>Sets the members of <paramref name="target"/> named in <paramref name="fields"/>; unknown or bad members are logged and skipped.</summary>
    public void Populate(object target, JsonElement fields, string where)
    {
        // Leaves the target untouched and does not run its callback.
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: fields of {where} must be an object");
            return;
        }
        var type = SerializedType.For(target.GetType());
        // Only members named in the JSON are set, in the order they appear there; the rest keep
        // their present values, and if a name is repeated the last one stands. Old names from
        // FormerlySerializedAs are found as well.
        foreach (var property in fields.EnumerateObject())
        {
            if (!type.TryGetMember(property.Name, out var member))
            {
                Debug.LogWarning($"[SceneJson] {sourceName}: {target.GetType().Name} has no serialised member '{property.Name}' ({where})");
                continue;
            }
            try
            {
                member.Set(target, Read(property.Value, member.Type, $"{where}.{property.Name}", 0));
            }
            catch (SerializationValueException e)
            {
                // The member keeps the value it had, and the loop goes on with the next one.
                Debug.LogWarning($"[SceneJson] {sourceName}: {where}.{property.Name}: {e.Message}");
            }
        }
        // Runs after the loop, so the callback sees the members already filled in.
        if (target is ISerializationCallbackReceiver receiver)
        {
            try
            {
                receiver.OnAfterDeserialize();
            }
            catch (Exception e)
            {
                Debug.LogException(e, target as Object);
            }
        }
    }

    /// <summary>
    /// Tries the types that have their own JSON form first; what is left over falls through to
    /// ReadComposite. The order matters, since Vector3 or Color would otherwise be read as an
    /// ordinary struct. The where argument is a path for messages, and depth counts nested lists
    /// and composites from 0.
    /// </summary>
    public object? Read(JsonElement value, Type type, string where, int depth)
    {
        if (depth > MaxDepth)
            throw new SerializationValueException($"nested deeper than {MaxDepth} levels");
        // A nullable is not a nesting level of its own, so depth is passed on unchanged.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return value.ValueKind == JsonValueKind.Null ? null : Read(value, underlying, where, depth);
        if (type == typeof(string))
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => null,
                _ => throw Mismatch(value, "a string"),
            };
        if (type == typeof(bool))
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(value, "true or false"),
            };
        if (type.IsEnum)
            return ReadEnum(value, type);
        // Covers the integer types, char, float, double and decimal; bool has already been handled
        // above.
        if (type.IsPrimitive || type == typeof(decimal))
            return ReadNumber(value, type);
        if (type == typeof(Vector2))
        {
            var c = ReadFloats(value, 2, 2, "xy");
            return new Vector2(c[0], c[1]);
        }
        if (type == typeof(Vector3))
        {
            var c = ReadFloats(value, 3, 3, "xyz");
            return new Vector3(c[0], c[1], c[2]);
        }
        if (type == typeof(Vector4))
        {
            var c = ReadFloats(value, 4, 4, "xyzw");
            return new Vector4(c[0], c[1], c[2], c[3]);
        }
        if (type == typeof(Quaternion))
        {
            // The four components are used as written, without normalising them.
            var c = ReadFloats(value, 4, 4, "xyzw");
            return new Quaternion(c[0], c[1], c[2], c[3]);
        }
        if (type == typeof(Color))
            return ReadColor(value);
        if (type == typeof(Matrix4x4))
        {
            // With no component names to go by, only an array of exactly 16 numbers is accepted.
            // It is read row by row, so the first four numbers are M11 to M14.
            var c = ReadFloats(value, 16, 16, null);
            return new Matrix4x4(c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7], c[8], c[9], c[10], c[11], c[12], c[13], c[14], c[15]);
        }
        if (type == typeof(PropertyName))
            return value.ValueKind switch
            {
                JsonValueKind.String => new PropertyName(value.GetString()),
                JsonValueKind.Null => default(PropertyName),
                _ => throw Mismatch(value, "a string"),
            };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ExposedReference<>))
            return ReadExposed(value, type, where);
        // Comes before the composite path, so a JSON object here means a reference to look up, not
        // members to fill in.
        if (typeof(Object).IsAssignableFrom(type))
            return ReadReference(value, type, where);
        if (type.IsArray)
        {
            // The elements are read into a list first, which gives the length for the array. JSON
            // null gives an empty array, not a null one, and the same holds for List<> below.
            var elementType = type.GetElementType()!;
            var items = ReadList(value, elementType, where, depth);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(value, type.GetGenericArguments()[0], where, depth))
                list.Add(item);
            return list;
        }
        // Placed after the types with their own JSON form, so it only judges those that would be
        // built member by member.
        if (!SerializedType.IsSerializable(type))
            throw new SerializationValueException($"{type.Name} members are not serialised");
        // A struct with an implicit conversion from float takes the number 2.5 as a 2.5f passed to
        // that operator. Without such an operator, ReadComposite refuses the number.
        if (value.ValueKind == JsonValueKind.Number && FromNumber(type) is { } convert)
            return convert.Invoke(null, [ReadNumber(value, typeof(float))]);
        return ReadComposite(value, type, where, depth);
    }

    // A struct that converts implicitly from a float (a constant setting, say) also takes a plain number.
    private static MethodInfo? FromNumber(Type type) =>
        type.IsValueType ? type.GetMethod("op_Implicit", BindingFlags.Public | BindingFlags.Static, [typeof(float)]) is { } m && m.ReturnType == type ? m : null : null;

    /// <summary>
    /// A bad element is not skipped, since that would shift the later ones: [1, "x", 3] read as
    /// integers throws, and the whole list is dropped by whichever caller catches it.
    /// </summary>
    private List<object?> ReadList(JsonElement value, Type elementType, string where, int depth)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return new List<object?>();
        if (value.ValueKind != JsonValueKind.Array)
            throw Mismatch(value, "an array");
        var items = new List<object?>(value.GetArrayLength());
        var index = 0;
        // The index goes into the path, so a message can point at, say, "points[2]".
        foreach (var item in value.EnumerateArray())
            items.Add(Read(item, elementType, $"{where}[{index++}]", depth + 1));
        return items;
    }

    /// <summary>
    /// Builds a struct or plain class from a JSON object or, for structs, from an array by
    /// position. Null gives a zeroed or default-constructed struct, or a null class reference.
    /// </summary>
    private object? ReadComposite(JsonElement value, Type type, string where, int depth)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        var members = SerializedType.For(type);
        // For a struct this is a box; each Set below changes that same box, which is then
        // returned.
        var instance = Activator.CreateInstance(type, nonPublic: true) ?? throw new SerializationValueException($"cannot make a {type.Name}");
        if (value.ValueKind == JsonValueKind.Array)
        {
            // Structs of numbers may be written as arrays in member order.
            if (!type.IsValueType || value.GetArrayLength() > members.Members.Count)
                throw Mismatch(value, $"an object of {type.Name}");
            // Fewer items than members are allowed: for a struct of three floats, [1, 2] sets the
            // first two and leaves the third as it was created. Positions follow the order of
            // SerializedType.Members.
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                var member = members.Members[index++];
                // Members that are not primitive, such as strings or nested structs, cannot be
                // given by position and need the object form.
                if (!member.Type.IsPrimitive)
                    throw Mismatch(value, $"an object of {type.Name}");
                member.Set(instance, ReadNumber(item, member.Type));
            }
            return instance;
        }
        if (value.ValueKind != JsonValueKind.Object)
            throw Mismatch(value, $"an object of {type.Name}");
        foreach (var property in value.EnumerateObject())
        {
            if (!members.TryGetMember(property.Name, out var member))
            {
                Debug.LogWarning($"[SceneJson] {sourceName}: {type.Name} has no serialised member '{property.Name}' ({where})");
                continue;
            }
            // Unlike a bad list element, a bad member is contained here: it is logged, the
            // instance keeps its initial value for it, and the rest of the composite is still
            // read.
            try
            {
                member.Set(instance, Read(property.Value, member.Type, $"{where}.{property.Name}", depth + 1));
            }
            catch (SerializationValueException e)
            {
                Debug.LogWarning($"[SceneJson] {sourceName}: {where}.{property.Name}: {e.Message}");
            }
        }
        if (instance is ISerializationCallbackReceiver receiver)
        {
            try
            {
                receiver.OnAfterDeserialize();
            }
            catch (Exception e)
            {
                // Logged as text with the path, because the instance is not an engine object that
                // the log entry could be tied to.
                Debug.LogError($"[SceneJson] {sourceName}: OnAfterDeserialize of {type.Name} failed ({where}): {e}");
            }
        }
        return instance;
    }

    /// <summary>An exposed reference: <c>{ "exposed": "name" }</c>, optionally with <c>"default"</c> (an asset reference).</summary>
    private object ReadExposed(JsonElement value, Type type, string where)
    {
        // Null gives an exposed reference with neither a name nor a default set by the file.
        if (value.ValueKind == JsonValueKind.Null)
            return Activator.CreateInstance(type)!;
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("exposed", out var name) || name.ValueKind != JsonValueKind.String)
            throw Mismatch(value, "{ \"exposed\": \"name\" }");
        var target = type.GetGenericArguments()[0];
        // Read as a reference to the generic argument's type, so a malformed default throws and
        // the member is dropped, while one that is not found becomes null and the name is kept.
        var fallback = value.TryGetProperty("default", out var d) ? ReadReference(d, target, $"{where}.default") : null;
        // The arguments must match the constructor of the exposed reference in this order: name,
        // then default.
        return Activator.CreateInstance(type, new PropertyName(name.GetString()), fallback)!;
    }

    /// <summary>
    /// The outcome depends on how it fails. A malformed reference throws, so the member keeps its
    /// old value; a well-formed one whose target is missing or of the wrong type is logged and
    /// returns null, which the caller then assigns.
    /// </summary>
    private Object? ReadReference(JsonElement value, Type type, string where)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.Object)
            throw Mismatch(value, "null, { \"ref\": id } or { \"bundle\": .., \"asset\": .. }");
        // If "ref" is present it decides the result, and "bundle" and "asset" are not looked at.
        if (value.TryGetProperty("ref", out var reference))
        {
            // The kind is tested first because TryGetInt64 throws on a value that is not a number;
            // it returns false for a fraction such as 1.5.
            if (reference.ValueKind != JsonValueKind.Number || !reference.TryGetInt64(out var id))
                throw new SerializationValueException("\"ref\" must be an integer id");
            if (ids is null || !ids.TryGetValue(id, out var target))
            {
                Debug.LogWarning($"[SceneJson] {sourceName}: {where} refers to id {id}, which is not in the file");
                return null;
            }
            return Fit(target, type, where, $"id {id}");
        }
        // A value that is not a string counts as missing, so it ends in the exception below.
        var bundle = value.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
        var asset = value.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        if (bundle is null || asset is null)
            throw new SerializationValueException("a reference needs \"ref\", or \"bundle\" and \"asset\" strings");
        if (resolver is null)
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: {where} names asset '{asset}' of bundle '{bundle}' but no asset resolver is set");
            return null;
        }
        Object? resolved;
        // The resolver is a supplied implementation, so whatever it throws is turned into a
        // warning and a null reference instead of stopping the load.
        try
        {
            resolved = resolver.Resolve(bundle, asset, type);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: {where}: resolving asset '{asset}' of bundle '{bundle}' failed: {e.Message}");
            return null;
        }
        if (resolved is null)
        {
            Debug.LogWarning($"[SceneJson] {sourceName}: {where}: asset '{asset}' of bundle '{bundle}' not found");
            return null;
        }
        // The resolver was told the wanted type, but its result is still checked and, where
        // possible, adapted to it.
        return Fit(resolved, type, where, $"asset '{asset}' of bundle '{bundle}'");
    }

    /// <summary>An object given for a member of <paramref name="type"/>: itself, its object, or its object's component of that type.</summary>
    private static Object? Fit(Object target, Type type, string where, string what)
    {
        // An exact fit is used as it is. The steps below matter because a transform shares its
        // object's id: when a Transform member's id leads to a GameObject, the transform is
        // fetched from that object.
        if (type.IsInstanceOfType(target))
            return target;
        if (target is Component component && type == typeof(GameObject))
            return component.AttachedGameObject;
        // Starts from the object itself or from the object a component sits on, so a reference to
        // one component can also yield a sibling of the wanted type.
        var go = target as GameObject ?? (target as Component)?.AttachedGameObject;
        if (go is not null && typeof(Component).IsAssignableFrom(type) && go.GetComponent(type) is { } match)
            return match;
        Debug.LogWarning($"[SceneJson] {where}: {what} is a {target.GetType().Name}, not a {type.Name}");
        return null;
    }

    private static object ReadEnum(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            // Names are case-sensitive. Enum.TryParse also accepts a comma-separated list such as
            // "A, B", which combines flags, and digits inside a string.
            if (Enum.TryParse(type, text, ignoreCase: false, out var parsed))
                return parsed!;
            throw new SerializationValueException($"'{text}' is not a {type.Name}");
        }
        // A number is accepted even if no constant of the enum has that value; a fraction fails
        // TryGetInt64 and falls through to the mismatch.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
            return Enum.ToObject(type, number);
        throw Mismatch(value, $"a {type.Name} name");
    }

    /// <summary>
    /// Returns a box of exactly the requested type, which matters because the result is handed to
    /// reflection. Integers are range-checked, and no text form is accepted for them.
    /// </summary>
    private static object ReadNumber(JsonElement value, Type type)
    {
        if (type == typeof(char))
        {
            // Length is counted in UTF-16 units, so a character that needs a surrogate pair has
            // length 2 and is refused.
            if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 1 } s)
                return s[0];
            throw Mismatch(value, "a one-character string");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            var d = ReadDouble(value);
            // The cast to object is needed: without it both branches of the conditional would
            // become double, and a float member would be handed a boxed double.
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (type == typeof(decimal))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDecimal(out var m))
                return m;
            throw Mismatch(value, "a number");
        }
        if (value.ValueKind != JsonValueKind.Number)
            throw Mismatch(value, "a number");
        try
        {
            // Handled apart from the other integers, since values above long.MaxValue would fail
            // the Int64 step below.
            if (type == typeof(ulong))
                return value.TryGetUInt64(out var u) ? u : throw OutOfRange(value, type);
            if (!value.TryGetInt64(out var n))
                throw OutOfRange(value, type);
            // ChangeType makes the range check for the smaller types: 300 for a byte raises
            // OverflowException, which is reported below as "300 does not fit a Byte".
            return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw OutOfRange(value, type);
        }
    }

    /// <summary>
    /// JSON has no literals for NaN and the infinities, so these three exact strings stand for
    /// them; any other string falls through to the mismatch.
    /// </summary>
    private static double ReadDouble(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number)
            return value.GetDouble();
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN":
                    return double.NaN;
                case "Infinity":
                    return double.PositiveInfinity;
                case "-Infinity":
                    return double.NegativeInfinity;
            }
        }
        throw Mismatch(value, "a number");
    }

    /// <summary>
    /// Reads either an array of min to max numbers or an object with one member per character of
    /// names, so "xyz" looks for "x", "y" and "z". The result has max entries, and those not given
    /// stay 0. With names null only the array form is accepted.
    /// </summary>
    private static float[] ReadFloats(JsonElement value, int min, int max, string? names)
    {
        var result = new float[max];
        if (value.ValueKind == JsonValueKind.Array)
        {
            var count = value.GetArrayLength();
            if (count < min || count > max)
                throw new SerializationValueException(min == max ? $"needs {min} numbers, not {count}" : $"needs {min} to {max} numbers, not {count}");
            var i = 0;
            foreach (var item in value.EnumerateArray())
                result[i++] = (float)ReadDouble(item);
            return result;
        }
        if (value.ValueKind == JsonValueKind.Object && names is not null)
        {
            for (var i = 0; i < names.Length; i++)
            {
                // The first min components are required, and other members of the object are
                // ignored. With min equal to max, leaving out any component throws.
                if (value.TryGetProperty(names[i].ToString(), out var component))
                    result[i] = (float)ReadDouble(component);
                else if (i < min)
                    throw new SerializationValueException($"needs member \"{names[i]}\"");
            }
            return result;
        }
        throw Mismatch(value, $"an array of {max} numbers");
    }

    private static Color ReadColor(JsonElement value)
    {
        // A string must be a hex colour; colour names are refused.
        if (value.ValueKind == JsonValueKind.String)
            return ParseHexColor(value.GetString()!) ?? throw new SerializationValueException($"'{value.GetString()}' is not a #RRGGBB or #RRGGBBAA colour");
        // Three numbers mean red, green and blue with full opacity, so [1, 0, 0] is opaque red.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            var rgb = ReadFloats(value, 3, 3, null);
            return new Color(rgb[0], rgb[1], rgb[2], 1f);
        }
        // The same rule for the object form: without "a", alpha is 1. An object that has "a" goes
        // on to the four-component read below.
        if (value.ValueKind == JsonValueKind.Object && !value.TryGetProperty("a", out _))
        {
            var rgb = ReadFloats(value, 3, 3, "rgb");
            return new Color(rgb[0], rgb[1], rgb[2], 1f);
        }
        // Also reports the misfits: an array of five gives "needs 4 numbers, not 5", and a plain
        // number or null gives a mismatch.
        var c = ReadFloats(value, 4, 4, "rgba");
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>
    /// Returns null instead of throwing when the text is not a hex colour, and leaves the error
    /// message to the caller.
    /// </summary>
    internal static Color? ParseHexColor(string text)
    {
        // The lengths include the '#': 7 for six digits, 9 for eight.
        if (!text.StartsWith('#') || (text.Length != 7 && text.Length != 9))
            return null;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
            return null;
        // Six digits are moved up to make room for an opaque alpha, so both lengths unpack alike.
        // "#FF8000" becomes FF8000FF, which gives red 1, green 128/255 or about 0.502, blue 0 and
        // alpha 1.
        if (text.Length == 7)
            bits = (bits << 8) | 0xFF;
        return new Color(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Mismatch(...)" inside
    /// switch arms and other expressions.
    /// </summary>
    private static SerializationValueException Mismatch(JsonElement value, string expected) =>
        new($"expected {expected}, found {Describe(value)}");

    /// <summary>
    /// Quotes the number as it is spelled in the JSON, since it could not be converted to the
    /// wanted type.
    /// </summary>
    private static SerializationValueException OutOfRange(JsonElement value, Type type) =>
        new($"{value.GetRawText()} does not fit a {type.Name}");

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"string \"{Shorten(value.GetString()!)}\"",
        JsonValueKind.Number => $"number {value.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Keeps a long string from flooding the log: 40 characters pass unchanged, while 41 are cut to
    /// the first 40 plus three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
