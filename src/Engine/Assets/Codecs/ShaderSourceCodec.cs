using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>
/// Shaders and compute shaders: the source text (includes inlined) as the payload, and in the metadata the file table
/// its "#line" directives index (the source's own path, then the inlined files; no metadata when nothing was included).
/// The source is parsed at load, so a stored source that no longer parses fails the load.
/// </summary>
internal abstract class ShaderSourceCodec<T> : AssetCodec where T : Object
{
    public override Type ObjectType => typeof(T);

    protected abstract T Parse(string source, string fallbackName, string[] files);

    public override Object Decode(in RawObject raw, DecodeContext context) =>
        Parse(Encoding.UTF8.GetString(raw.Payload), Path.GetFileNameWithoutExtension(raw.Name), Files(raw.Meta, $"{Kind} '{raw.Name}'"));

    private static string[] Files(string meta, string where) =>
        meta.Length > 0 && MetaJson.Parse(meta, where)["files"] is JsonArray list
            ? list.Select(n => n?.GetValue<string>() ?? throw new FormatException($"{where}: a name in the file table is null.")).ToArray()
            : [string.Empty];
}
