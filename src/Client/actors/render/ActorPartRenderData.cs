using Engine;
using Vorlune;

/// <summary>
/// One swappable body part: its mesh, its four material sets, the bone it hangs from, its three mesh levels and the
/// effects that ride on it. A settings asset; scripts may also make one and fill it.
/// </summary>
public sealed class ActorPartRenderData : ScriptableObject
{
    /// <summary>The bone object the part's skinned mesh hangs from; empty keeps the current root bone.</summary>
    public string rootBoneName = string.Empty;

    public Material[] highMaterials = [];

    public Material[] lowMaterials = [];

    public Material[] uiMaterials = [];

    public Material[] cjMaterials = [];

    public Mesh? sharedMesh;

    public AssetID orginMeshAssetID;

    public AssetID lod1MeshAssetID;

    public AssetID lod2MeshAssetID;

    public EffectAttach[] effectAttaches = [];
}
