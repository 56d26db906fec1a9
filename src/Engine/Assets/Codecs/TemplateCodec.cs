using System.Text;
using Engine.Assets.Format;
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
            roots = SceneJson.Read(Encoding.UTF8.GetString(raw.Payload), new DecodeResolver(context));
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
}
