/*
 * Stores the bundle list, with hashes, dependencies and variants, as metadata with an empty
 * payload. The instance Encode only unwraps the manifest's records; the static overload does the
 * work and needs no manifest object.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of the bundle manifest, as <see cref="ManifestCodec"/> reads it back. Build time only.</summary>
internal sealed class ManifestEncoder() : AssetEncoder(AssetKind.Manifest, typeof(AssetBundleManifest))
{
    public override EncodedObject Encode(Object asset, EncodeContext context) => Encode(context.ObjectName, ((AssetBundleManifest)asset).Infos);

    public static EncodedObject Encode(string name, IEnumerable<AssetBundleManifest.Info> infos)
    {
        var list = new JsonArray();
        // Ordinal sorting by name keeps the output independent of the input order and of the
        // machine's culture. Dependencies are not sorted and keep the order they arrive in.
        foreach (var info in infos.OrderBy(i => i.Name, StringComparer.Ordinal))
        {
            var deps = new JsonArray();
            foreach (var d in info.Dependencies)
                deps.Add(d);
            var record = new JsonObject { ["name"] = info.Name, ["hash"] = info.Hash.ToString(), ["dependencies"] = deps };
            // A null and an empty variant are stored alike, by leaving the key out.
            if (!string.IsNullOrEmpty(info.Variant))
                record["variant"] = info.Variant;
            list.Add(record);
        }
        return new EncodedObject(AssetKind.Manifest, name, MetaJson.Write(new JsonObject { ["bundles"] = list }), ReadOnlyMemory<byte>.Empty);
    }
}
