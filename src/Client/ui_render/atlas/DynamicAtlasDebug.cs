using System.Text;
using Engine;

/// <summary>Snapshots of the run-time atlases for developer views. Main thread.</summary>
public static class DynamicAtlasDebug
{
    private const string UILayerName = "UILayer";

    /// <summary>
    /// The atlas <paramref name="name"/>'s texture and one record per placed rect and free area; each sprite's record
    /// carries its key and the object paths of its clients. Null when there is no such atlas.
    /// </summary>
    public static DynamicAtlasDebugData? AcquireDynamicAtlasDebugInfo(string name)
    {
        var atlas = DynamicAtlasManager.Instance.GetAtlas(name);
        if (atlas is null)
            return null;
        var info = new DynamicAtlasDebugData { packedTexture = atlas.GetPackedTexture() };
        atlas.GetRectPacker()?.GetDebugInfo(info.spritePackDebugDatas);
        foreach (var record in info.spritePackDebugDatas)
        {
            if (record.spritePackID == 0)
                continue;
            var key = atlas.GetSpritePackKey(record.spritePackID);
            record.originalTexturePath = key.path ?? string.Empty;
            record.originalRect = key.rect;
            if (atlas.GetSpritePackData(record.spritePackID) is not { } data)
                continue;
            foreach (var receiver in data.GetCallbackReceiver())
            {
                if (receiver is Component component && Engine.Object.IsAlive(component) && receiver is UIDynamicImage or UIDynamicRawImage)
                    record.refNodesPath.Add(PathOf(component.transform));
            }
        }
        return info;
    }

    /// <summary>Names from the object just below "UILayer" (or the root) down to <paramref name="node"/>, joined with "/".</summary>
    internal static string PathOf(Transform node)
    {
        var names = new List<string>();
        for (var t = node; t is not null; t = t.parent)
        {
            if (t.gameObject.name == UILayerName)
                break;
            names.Add(t.gameObject.name);
        }
        names.Reverse();
        return string.Join('/', names);
    }
}
