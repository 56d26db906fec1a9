/*
 * Reads typed values out of JSON metadata and builds JSON arrays for writing it. Parse yields the
 * object that the other readers query by key. They differ in strictness: String and Bool return
 * the fallback for a value of the wrong type, while the numeric readers throw FormatException for
 * text where a number belongs. Number is the common conversion beneath Float, Int and Floats, and
 * Floats beneath the vector and rectangle readers.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Assets.Codecs;

/// <summary>
/// Small helpers for the JSON metadata of stored objects. Reading accepts comments and trailing commas (content
/// files are hand-written); writing is compact and in a fixed member order, so output depends only on input.
/// </summary>
internal static class MetaJson
{
    private static readonly JsonDocumentOptions readOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonNodeOptions nodeOptions = new() { PropertyNameCaseInsensitive = false };

    /// <summary>The metadata as an object; empty text gives an empty object. Bad JSON fails with a <see cref="FormatException"/>.</summary>
    public static JsonObject Parse(string meta, string where)
    {
        // With an empty object, the keyed readers simply return their fallbacks.
        if (string.IsNullOrWhiteSpace(meta))
            return new JsonObject();
        try
        {
            // The JSON literal null parses to a null node, so it is refused here just like an
            // array or a number.
            return JsonNode.Parse(meta, nodeOptions, readOptions) as JsonObject
                ?? throw new FormatException($"{where}: metadata is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{where}: metadata is not valid JSON ({e.Message}).", e);
        }
    }

    public static string Write(JsonObject obj) => obj.ToJsonString();

    public static string String(JsonObject o, string key, string fallback = "") =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    /// <summary>
    /// An object or array under the key counts as absent and gives the fallback, but a string
    /// reaches Number and throws.
    /// </summary>
    public static float Float(JsonObject o, string key, float fallback = 0f) =>
        o[key] is JsonValue v ? Number(v, key) : fallback;

    public static int Int(JsonObject o, string key, int fallback = 0)
    {
        if (o[key] is not JsonValue v)
            return fallback;
        // Tried first because a float cannot hold every int: 16777217 would come back as 16777216.
        if (v.TryGetValue<int>(out var i))
            return i;
        // Text such as 3.0 does not read as an int but passes here as 3; 2.5 fails the Floor
        // comparison and throws.
        var d = Number(v, key);
        return d == MathF.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : throw new FormatException($"'{key}' must be a whole number.");
    }

    public static bool Bool(JsonObject o, string key, bool fallback = false) =>
        o[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : fallback;

    /// <summary>
    /// Accepts a name in any letter case or a plain number. The number is unboxed straight to T, so
    /// T must have int as its underlying type.
    /// </summary>
    public static T Enum<T>(JsonObject o, string key, T fallback) where T : struct, System.Enum
    {
        var text = String(o, key);
        // Empty text means that the member is missing, empty or not a string, so a number is
        // looked for before falling back.
        if (text.Length == 0)
            return o[key] is JsonValue v && v.TryGetValue<int>(out var n) ? (T)(object)n : fallback;
        return System.Enum.TryParse<T>(text, ignoreCase: true, out var value) ? value : throw new FormatException($"'{key}': '{text}' is not a {typeof(T).Name}.");
    }

    /// <summary>
    /// The length must match exactly, and a missing node throws too; OptionalFloats is the variant
    /// for members that may be absent.
    /// </summary>
    public static float[] Floats(JsonNode? node, int count, string key)
    {
        if (node is not JsonArray a || a.Count != count)
            throw new FormatException($"'{key}' must be an array of {count} numbers.");
        var result = new float[count];
        for (var i = 0; i < count; i++)
            result[i] = a[i] is JsonValue v ? Number(v, key) : throw new FormatException($"'{key}' must hold numbers.");
        return result;
    }

    /// <summary>
    /// Only a missing or null member gives null; a wrong length still throws.
    /// </summary>
    public static float[]? OptionalFloats(JsonObject o, string key, int count) => o[key] is null ? null : Floats(o[key], count, key);

    public static Vector2 Vector2(JsonObject o, string key, Vector2 fallback)
    {
        var f = OptionalFloats(o, key, 2);
        return f is null ? fallback : new Vector2(f[0], f[1]);
    }

    public static Vector4 Vector4(JsonNode? node, string key)
    {
        // Three numbers are completed with a fourth of 1, so [0.5, 0.5, 0.5] gives (0.5, 0.5, 0.5,
        // 1).
        if (node is JsonArray { Count: 3 } a3)
        {
            var f3 = Floats(a3, 3, key);
            return new Vector4(f3[0], f3[1], f3[2], 1f);
        }
        var f = Floats(node, 4, key);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// There is no fallback: a missing rectangle throws in Floats.
    /// </summary>
    public static Rect Rect(JsonObject o, string key)
    {
        var f = Floats(o[key], 4, key);
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    public static JsonArray Array(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(v);
        return a;
    }

    public static JsonArray Array(Vector2 v) => Array(v.X, v.Y);

    public static JsonArray Array(Vector4 v) => Array(v.X, v.Y, v.Z, v.W);

    public static JsonArray Array(Rect r) => Array(r.x, r.y, r.width, r.height);

    public static float Number(JsonNode? node, string key)
    {
        if (node is not JsonValue v)
            throw new FormatException($"'{key}' must be a number.");
        // Parsed numbers convert here. The float and int attempts below serve nodes built in code,
        // which may hold a value of just that type and refuse a double.
        if (v.TryGetValue<double>(out var d))
            return (float)d;
        if (v.TryGetValue<float>(out var f))
            return f;
        if (v.TryGetValue<int>(out var i))
            return i;
        throw new FormatException($"'{key}' must be a number.");
    }
}
