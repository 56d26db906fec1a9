using Engine;
using Vorlune;

public partial class ActorRender
{
    /// <summary>One entry of the render list, authored on the template. The material set arrays are never absent.</summary>
    [Serializable]
    public struct RenderItem
    {
        /// <summary>The drawn renderer (skinned or plain); an entry may have none.</summary>
        public Renderer? renderer;

        /// <summary>Shown at High quality, and the fallback of UI and CJ.</summary>
        public Material[] highMaterials;

        /// <summary>Shown at Mid and Low quality.</summary>
        public Material[] lowMaterials;

        public Material[] uiMaterials;

        public Material[] cjMaterials;

        /// <summary>Authored flag; nothing in the client reads it.</summary>
        public bool needCjMaterial;

        /// <summary>This renderer never casts shadows, whatever the actor asks.</summary>
        public bool notCastShadow;

        /// <summary>Optional node moved by the offset operations.</summary>
        public Transform? offset_tran;

        public AssetID orginMeshAssetID;

        public AssetID lod1MeshAssetID;

        public AssetID lod2MeshAssetID;

        public RenderItem()
        {
            renderer = null;
            highMaterials = [];
            lowMaterials = [];
            uiMaterials = [];
            cjMaterials = [];
            needCjMaterial = false;
            notCastShadow = false;
            offset_tran = null;
            orginMeshAssetID = default;
            lod1MeshAssetID = default;
            lod2MeshAssetID = default;
        }
    }
}
