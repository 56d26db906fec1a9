/*
 * Reads members of content JSON and throws where MetaJson would often fall back. A missing or null
 * member gives the fallback, or an error if it is required; a present member of the wrong kind
 * throws. Callers pass the path so far as "where", and Items hands out the longer path for its
 * elements. Unknown members are found only where Only is called, as Resolve does for references.
 */
using System.Text.Json.Nodes;
using Engine.Serialization;

namespace Engine.Assets.Codecs;

/// <summary>
/// Readers of hand-written content JSON that refuse what they do not know: each failure is a
/// <see cref="FormatException"/> naming the member by its path ("where.key").
/// </summary>
internal static class StrictJson
{
    /// <summary>
    /// An iterator, so its checks run during enumeration: a bad third element is reported after the
    /// first two have been handed out, and nothing is checked if the result is not enumerated.
    /// </summary>
    internal static IEnumerable<(JsonObject item, string at)> Items(JsonObject owner, string key, string where)
    {
        var node = owner[key];
        if (node is null)
            yield break;
        if (node is not JsonArray array)
            throw new FormatException($"{where}.{key}: expected an array.");
        // The path carries the zero-based index: where "a" and key "b" give "a.b[0]" for the first
        // element.
        for (var i = 0; i < array.Count; i++)
            yield return (array[i] as JsonObject ?? throw new FormatException($"{where}.{key}[{i}]: expected an object."), $"{where}.{key}[{i}]");
    }

    /// <summary>
    /// Names must match exactly, including case. It looks at one level only and does not demand
    /// that the listed members exist.
    /// </summary>
    internal static void Only(JsonObject o, string where, params string[] members)
    {
        foreach (var (key, _) in o)
        {
            if (Array.IndexOf(members, key) < 0)
                throw new FormatException($"{where}: unknown member '{key}'.");
        }
    }

    /// <summary>
    /// Without "required", missing and empty text both come back as an empty string, so a caller
    /// cannot tell them apart.
    /// </summary>
    internal static string Text(JsonObject o, string key, string where, bool required = false)
    {
        var node = o[key];
        if (node is null)
            return required ? throw new FormatException($"{where}.{key}: missing.") : string.Empty;
        if (node is not JsonValue v || !v.TryGetValue<string>(out var text))
            throw new FormatException($"{where}.{key}: expected a string.");
        if (required && text.Length == 0)
            throw new FormatException($"{where}.{key}: must not be empty.");
        return text;
    }

    internal static float Number(JsonObject o, string key, string where, float fallback)
    {
        var node = o[key];
        if (node is null)
            return fallback;
        // A number too large for a double, such as 1e400, can parse as infinity, which IsFinite
        // refuses.
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d))
            return (float)d;
        throw new FormatException($"{where}.{key}: expected a number.");
    }

    /// <summary>
    /// Only the JSON literals count; the string "true" or the number 1 throws.
    /// </summary>
    internal static bool Flag(JsonObject o, string key, string where, bool fallback)
    {
        var node = o[key];
        if (node is null)
            return fallback;
        if (node is JsonValue v && v.TryGetValue<bool>(out var b))
            return b;
        throw new FormatException($"{where}.{key}: expected true or false.");
    }

    internal static T Choice<T>(JsonObject o, string key, string where, T fallback) where T : struct, Enum
    {
        var text = Text(o, key, where);
        if (text.Length == 0)
            return fallback;
        // TryParse also accepts numeric text such as "7", so IsDefined is needed to refuse values
        // that T does not declare.
        return Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value)
            ? value
            : throw new FormatException($"{where}.{key}: '{text}' is not one of {string.Join(", ", Enum.GetNames<T>())}.");
    }

    /// <summary>
    /// "required" concerns the reference being written, not the asset being found. Null can
    /// therefore mean no reference, no resolver, or nothing of type T found.
    /// </summary>
    internal static T? Resolve<T>(JsonObject o, string key, string where, IAssetResolver? resolver, bool required) where T : Object
    {
        var node = o[key];
        if (node is null)
            return required ? throw new FormatException($"{where}.{key}: missing.") : null;
        if (node is not JsonObject reference)
            throw new FormatException($"{where}.{key}: expected a reference {{ \"bundle\", \"asset\" }}.");
        // The shape is checked before the resolver is used, so a malformed reference fails even
        // when the resolver is null.
        Only(reference, $"{where}.{key}", "bundle", "asset");
        // The bundle may be left out and is then passed on as an empty string; the asset name may
        // not.
        var bundle = Text(reference, "bundle", $"{where}.{key}");
        var asset = Text(reference, "asset", $"{where}.{key}", required: true);
        return resolver?.Resolve(bundle, asset, typeof(T)) as T;
    }

    /// <summary>
    /// Follows the rules of Number but keeps the full double, without rounding to float.
    /// </summary>
    internal static double Seconds(JsonObject o, string key, string where, double fallback)
    {
        var node = o[key];
        if (node is null)
            return fallback;
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d))
            return d;
        throw new FormatException($"{where}.{key}: expected a number.");
    }

    /// <summary>A member object read with the scene-file member rules into <paramref name="target"/>.</summary>
    internal static void Fields(JsonObject o, string where, object target, IAssetResolver? resolver)
    {
        // Without "fields" the target keeps the values it came with.
        if (o["fields"] is not { } fields)
            return;
        if (fields is not JsonObject)
            throw new FormatException($"{where}.fields: expected an object.");
        try
        {
            // Populate takes text, so the node is written out again first.
            SceneJson.Populate(target, fields.ToJsonString(), resolver);
        }
        catch (SceneJsonException e)
        {
            throw new FormatException($"{where}.fields: {e.Message}", e);
        }
    }
}
