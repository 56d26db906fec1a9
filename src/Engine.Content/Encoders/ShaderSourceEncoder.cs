using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>
/// The stored form of shaders and compute shaders, as <see cref="ShaderSourceCodec{T}"/> reads it back: the source as
/// the payload, the file table of its "#line" directives in the metadata when it inlined any file. Build time only.
/// </summary>
internal abstract class ShaderSourceEncoder<T>(AssetKind kind) : AssetEncoder(kind, typeof(T)) where T : Object
{
    protected abstract (string Source, string[] Files) SourceOf(T asset);

    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var (source, files) = SourceOf((T)asset);
        var meta = string.Empty;
        if (files.Length > 1)
        {
            var list = new JsonArray();
            foreach (var f in files)
                list.Add(f);
            meta = MetaJson.Write(new JsonObject { ["files"] = list });
        }
        return new(Kind, context.ObjectName, meta, Encoding.UTF8.GetBytes(source));
    }
}
