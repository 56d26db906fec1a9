/*
 * Stores a material as metadata alone: shader name, flags, keywords and one JSON object per kind
 * of property. Encode passes each table of the property sheet through Sorted, which turns integer
 * ids into names, while a callback shapes the value. Textures are stored by reference, so the
 * context must be able to name each live one or the encoding fails.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of materials, as <see cref="MaterialCodec"/> reads it back. Build time only.</summary>
internal sealed class MaterialEncoder() : AssetEncoder(AssetKind.Material, typeof(Material))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var m = (Material)asset;
        var meta = new JsonObject
        {
            ["shader"] = m.shaderName,
            ["renderQueue"] = m.rawRenderQueue,
            ["instancing"] = m.enableInstancing,
        };
        var keywords = new JsonArray();
        foreach (var k in m.shaderKeywords)
            keywords.Add(k);
        meta["keywords"] = keywords;
        meta["floats"] = Sorted(m.Sheet.Floats, v => JsonValue.Create(v));
        meta["ints"] = Sorted(m.Sheet.Ints, v => JsonValue.Create(v));
        meta["vectors"] = Sorted(m.Sheet.Vectors, v => MetaJson.Array(v));
        // The matrix is written row by row, as sixteen bare numbers.
        meta["matrices"] = Sorted(m.Sheet.Matrices, v => MetaJson.Array(v.M11, v.M12, v.M13, v.M14, v.M21, v.M22, v.M23, v.M24, v.M31, v.M32, v.M33, v.M34, v.M41, v.M42, v.M43, v.M44));
        meta["textures"] = Sorted(m.Sheet.Textures, t =>
        {
            // A texture that is no longer alive keeps its property name with a null value; only
            // live textures have to belong to a bundle.
            if (!Object.IsAlive(t))
                return null;
            var reference = context.Name(t) ?? throw new InvalidOperationException(
                $"Material '{context.ObjectName}' uses texture '{t.name}', which belongs to no bundle; add the texture to a bundle first.");
            return new JsonObject { ["bundle"] = reference.Bundle, ["asset"] = reference.Asset };
        });
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), ReadOnlyMemory<byte>.Empty);
    }

    /// <summary>
    /// An id without a registered name is written as its digits, so id 17 becomes "17". The ordinal
    /// sort frees the output from the dictionary's enumeration order.
    /// </summary>
    private static JsonObject Sorted<T>(IReadOnlyDictionary<int, T> values, Func<T, JsonNode?> write)
    {
        var result = new JsonObject();
        foreach (var (name, value) in values.Select(kv => (Shader.IDToPropertyName(kv.Key) ?? kv.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), kv.Value))
                     .OrderBy(p => p.Item1, StringComparer.Ordinal))
            result[name] = write(value);
        return result;
    }
}
