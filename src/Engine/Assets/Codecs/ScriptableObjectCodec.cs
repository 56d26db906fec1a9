using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>
/// Settings assets: the registered type name in the metadata, the object's public fields and settable public
/// properties as JSON in the payload. Decoded on the main thread (user code runs in setters and callbacks).
/// </summary>
internal sealed class ScriptableObjectCodec : AssetCodec
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DropEngineMembers } },
    };

    public override AssetKind Kind => AssetKind.ScriptableObject;

    public override Type ObjectType => typeof(ScriptableObject);

    public override bool MainThreadOnly => true;

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"settings asset '{raw.Name}'";
        var meta = MetaJson.Parse(raw.Meta, where);
        var typeName = MetaJson.String(meta, "type");
        var type = ScriptableObjectTypes.Resolve(typeName) ?? throw new FormatException($"{where}: unknown settings type '{typeName}'.");
        ScriptableObject instance;
        try
        {
            instance = raw.Payload.Length == 0
                ? (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!
                : (ScriptableObject?)JsonSerializer.Deserialize(raw.Payload, type, Options) ?? throw new FormatException($"{where}: the data is null.");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{where}: the data does not fit {typeName} ({e.Message}).", e);
        }
        instance.name = raw.Name;
        return instance;
    }

    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var type = asset.GetType();
        var meta = new JsonObject { ["type"] = ScriptableObjectTypes.NameOf(type) };
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), JsonSerializer.SerializeToUtf8Bytes(asset, type, Options));
    }

    /// <summary>Settings written by hand: the type name and the JSON data as they are.</summary>
    public static EncodedObject EncodeJson(string name, string typeName, ReadOnlyMemory<byte> json) =>
        new(AssetKind.ScriptableObject, name, MetaJson.Write(new JsonObject { ["type"] = typeName }), json);

    public override void Publish(Object asset) => ((ScriptableObject)asset).Enable();

    private static void DropEngineMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i].AttributeProvider as MemberInfo;
            if (member?.DeclaringType == typeof(Object) || member?.IsDefined(typeof(NonSerializedAttribute)) == true)
                info.Properties.RemoveAt(i);
        }
    }
}
