using Engine.Assets.Codecs;

namespace Engine.Assets.Building;

/// <summary>What a codec may consult while encoding: the object's stored name and how to name referenced assets.</summary>
internal sealed class EncodeContext
{
    private readonly Func<Object, AssetReference?> nameAsset;
    private readonly IReadOnlyList<Object> entryObjects;

    public EncodeContext(string objectName, IReadOnlyList<Object> entryObjects, Func<Object, AssetReference?> nameAsset)
    {
        ObjectName = objectName;
        this.entryObjects = entryObjects;
        this.nameAsset = nameAsset;
    }

    public string ObjectName { get; }

    /// <summary>Index of another object of the same entry, or -1.</summary>
    public int IndexInEntry(Object obj)
    {
        for (var i = 0; i < entryObjects.Count; i++)
            if (ReferenceEquals(entryObjects[i], obj))
                return i;
        return -1;
    }

    /// <summary>The bundle and asset name of a referenced asset, or null when it has none.</summary>
    public AssetReference? Name(Object asset) => nameAsset(asset);
}
