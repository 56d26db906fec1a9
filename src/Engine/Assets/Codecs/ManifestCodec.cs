/*
 * Rebuilds the bundle manifest from metadata, collecting one record per bundle and handing the
 * full list to the manifest's constructor. Malformed or nameless records throw on the way, so no
 * partial manifest is returned.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>The bundle manifest: every bundle's name, hash, variant and direct dependencies in the metadata.</summary>
internal sealed class ManifestCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Manifest;

    public override Type ObjectType => typeof(AssetBundleManifest);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"manifest '{raw.Name}'";
        var meta = MetaJson.Parse(raw.Meta, where);
        var infos = new List<AssetBundleManifest.Info>();
        if (meta["bundles"] is JsonArray bundles)
            foreach (var node in bundles)
            {
                var b = node as JsonObject ?? throw new FormatException($"{where}: a bundle record is not an object.");
                var name = MetaJson.String(b, "name");
                if (name.Length == 0)
                    throw new FormatException($"{where}: a bundle record has no name.");
                // Missing or non-array dependencies count as none, and a null element becomes an
                // empty name.
                var deps = (b["dependencies"] as JsonArray)?.Select(d => d?.GetValue<string>() ?? string.Empty).ToArray() ?? [];
                var variant = MetaJson.String(b, "variant");
                // An empty variant is stored as null, so "variant": "" and a bundle with no
                // variant look the same.
                infos.Add(new AssetBundleManifest.Info(name, Hash128.Parse(MetaJson.String(b, "hash")), deps, variant.Length == 0 ? null : variant));
            }
        // Argument errors from the constructor are rethrown as FormatException with the manifest's
        // name, keeping the first exception as the inner one.
        try
        {
            return new AssetBundleManifest(infos) { name = raw.Name };
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"{where}: {e.Message}", e);
        }
    }
}
