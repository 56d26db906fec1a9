/*
 * Turns the JSON metadata of a stored material into a live Material; the payload is not read.
 * Decode creates the material from its shader name, binds the shader asset if one resolves, then
 * passes the metadata to Apply, which sets the properties group by group through Members. Bad
 * values end as FormatException, thrown by MetaJson or converted in Decode.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>
/// Materials: everything in the metadata (shader name, queue, keywords, values by property name, textures as
/// asset references). Decoded on the main thread because textures are looked up in the loaded bundles.
/// </summary>
internal sealed class MaterialCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Material;

    public override Type ObjectType => typeof(Material);

    public override bool MainThreadOnly => true;

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"material '{raw.Name}'";
        var meta = MetaJson.Parse(raw.Meta, where);
        var material = new Material(MetaJson.String(meta, "shader")) { name = raw.Name };
        try
        {
            // The shader is found by name among the live ones when first drawn; "shaderAsset" names the asset that
            // holds it, so a shader nothing else loads (one of a bundle of shaders) is loaded with the material.
            if (meta["shaderAsset"] is JsonObject shaderAsset
                && context.Resolve(MetaJson.String(shaderAsset, "bundle"), MetaJson.String(shaderAsset, "asset"), typeof(Shader)) is Shader shader)
            {
                // Thrown as InvalidOperationException so that the catch below turns it into a
                // FormatException that names the material.
                if (shader.name != material.shaderName)
                    throw new InvalidOperationException($"shaderAsset holds shader '{shader.name}', not '{material.shaderName}'");
                material.shader = shader;
            }
            Apply(material, meta, context);
        }
        catch (InvalidOperationException e)
        {
            // GetValue on a JSON value of the wrong type also throws InvalidOperationException, so
            // wrongly typed keywords and tags end here. A FormatException from MetaJson is not
            // caught and passes through unchanged.
            throw new FormatException($"{where}: {e.Message}", e);
        }
        return material;
    }

    private static void Apply(Material m, JsonObject meta, DecodeContext context)
    {
        m.renderQueue = MetaJson.Int(meta, "renderQueue", -1);
        m.enableInstancing = MetaJson.Bool(meta, "instancing");
        if (meta["keywords"] is JsonArray keywords)
            foreach (var k in keywords)
                m.EnableKeyword(k!.GetValue<string>());
        foreach (var (key, value) in Members(meta, "floats"))
            m.SetFloat(key, MetaJson.Number(value, key));
        // The cast drops a fraction, so 2.7 is stored as 2, whereas MetaJson.Int refuses it.
        foreach (var (key, value) in Members(meta, "ints"))
            m.SetInteger(key, (int)MetaJson.Number(value, key));
        // Colors come after vectors, so a name present in both keeps the color. Three numbers are
        // enough: [1, 0, 0] becomes (1, 0, 0, 1).
        foreach (var (key, value) in Members(meta, "vectors").Concat(Members(meta, "colors")))
            m.SetVector(key, MetaJson.Vector4(value, key));
        foreach (var (key, value) in Members(meta, "matrices"))
        {
            var f = MetaJson.Floats(value, 16, key);
            m.SetMatrix(key, new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]));
        }
        foreach (var (key, value) in Members(meta, "textures"))
        {
            // An explicit null clears the slot and has no scale or offset to read, hence the
            // continue.
            if (value is null)
            {
                m.SetTexture(key, null);
                continue;
            }
            var reference = value as JsonObject ?? throw new InvalidOperationException($"texture '{key}' must be {{\"bundle\", \"asset\"}} or null");
            var asset = MetaJson.String(reference, "asset");
            // An empty asset name leaves the texture as it is, yet scale and offset below still
            // apply. A result that is not a Texture sets null.
            if (asset.Length > 0)
                m.SetTexture(key, context.Resolve(MetaJson.String(reference, "bundle"), asset, typeof(Texture)) as Texture);
            if (reference["scale"] is not null)
                m.SetTextureScale(key, MetaJson.Vector2(reference, "scale", Vector2.One));
            if (reference["offset"] is not null)
                m.SetTextureOffset(key, MetaJson.Vector2(reference, "offset", Vector2.Zero));
        }
        foreach (var (key, value) in Members(meta, "tags"))
            m.SetOverrideTag(key, value?.GetValue<string>() ?? string.Empty);
    }

    /// <summary>
    /// A missing or null group gives no members, so groups are optional. A group of another JSON
    /// kind throws InvalidOperationException, which Decode converts.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, JsonNode?>> Members(JsonObject meta, string key) =>
        meta[key] switch
        {
            null => [],
            JsonObject o => o.ToList(),
            _ => throw new InvalidOperationException($"'{key}' must be an object of property values"),
        };
}
