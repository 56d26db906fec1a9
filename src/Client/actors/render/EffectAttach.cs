using Vorlune;

/// <summary>An effect a worn part carries: the effect asset, the node that holds it and that node's parent path below the actor's root.</summary>
[Serializable]
public struct EffectAttach
{
    public AssetID assetID;

    public string attachNodeName;

    public string attachParentPath;
}
