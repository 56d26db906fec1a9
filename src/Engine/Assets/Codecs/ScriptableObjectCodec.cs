using System.Text;
using Engine.Assets.Format;
using Engine.Serialization;

namespace Engine.Assets.Codecs;

/// <summary>
/// Settings assets: the registered type name in the metadata, the object's serialised members as a JSON object in
/// the payload, with the member and value rules of scene files (src/Engine/Serialization/FORMAT.md: public fields,
/// [SerializeField] members, asset references as { "bundle", "asset" }). Decoded on the main thread: user code runs
/// in constructors and callbacks, and asset references are looked up in the loaded bundles.
/// </summary>
internal sealed class ScriptableObjectCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.ScriptableObject;

    public override Type ObjectType => typeof(ScriptableObject);

    public override bool MainThreadOnly => true;

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"settings asset '{raw.Name}'";
        var meta = MetaJson.Parse(raw.Meta, where);
        var typeName = MetaJson.String(meta, "type");
        var type = ScriptableObjectTypes.Resolve(typeName) ?? throw new FormatException($"{where}: unknown settings type '{typeName}'.");
        var instance = (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
        instance.name = raw.Name;
        if (raw.Payload.Length > 0)
        {
            try
            {
                SceneJson.Populate(instance, Encoding.UTF8.GetString(raw.Payload), new DecodeResolver(context));
            }
            catch (SceneJsonException e)
            {
                throw new FormatException($"{where}: {e.Message}", e);
            }
        }
        return instance;
    }

    /// <summary>Awake and OnEnable run once the values are in place, when the asset is handed out.</summary>
    public override void Publish(Object asset) => ((ScriptableObject)asset).Enable();
}
