using System.Text;
using Engine.Assets.Format;
using Engine.Assets;
using Engine.Serialization;

namespace Engine.Assets.Codecs;

/// <summary>
/// Templates: the object tree in the scene file format as the payload, read into template objects outside any
/// scene. Main thread (it creates scene objects and resolves asset references).
/// </summary>
internal sealed class TemplateCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Template;

    public override Type ObjectType => typeof(GameObject);

    public override bool MainThreadOnly => true;

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        IReadOnlyList<GameObject> roots;
        try
        {
            roots = SceneJson.Read(Encoding.UTF8.GetString(raw.Payload), new ContextResolver(context));
        }
        catch (SceneJsonException e)
        {
            throw new FormatException($"template '{raw.Name}': {e.Message}", e);
        }
        if (roots.Count != 1)
        {
            foreach (var r in roots)
                Object.DestroyImmediate(r);
            throw new FormatException($"template '{raw.Name}' must have exactly one root object, it has {roots.Count}.");
        }
        return roots[0];
    }

    public override EncodedObject Encode(Object asset, EncodeContext context) =>
        throw new NotSupportedException("Templates are stored from their scene file text (BundleWriter.AddTemplate).");

    public static EncodedObject EncodeJson(string name, string json) => new(AssetKind.Template, name, string.Empty, Encoding.UTF8.GetBytes(json));

    /// <summary>References inside a template resolve against the loaded bundles, an empty bundle name meaning the template's own.</summary>
    private sealed class ContextResolver(DecodeContext context) : IAssetResolver
    {
        public Object? Resolve(string bundle, string asset, Type type) => context.Resolve(bundle, asset, type);

        public bool TryGetAssetName(Object asset, out string bundle, out string assetName) =>
            AssetOrigins.TryGetName(asset, out bundle, out assetName);
    }
}
