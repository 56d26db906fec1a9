using System.Numerics;
using Engine;
using Vorlune;

namespace Tev.Rendering.SRP.SceneModule;

public sealed partial class SceneLodRenderer
{
    /// <summary>The materials of one level, held by the scene, and the textures each loads.</summary>
    public sealed class MaterialInfo
    {
        public Material?[]? materials;
        public MaterialTextureInfo?[]? materialTextureInfos;

        public bool IsValid()
        {
            if (materials is not { Length: > 0 } m || materialTextureInfos is not { } t || t.Length != m.Length)
                return false;
            for (var i = 0; i < m.Length; i++)
            {
                if (!Engine.Object.IsAlive(m[i]) || t[i] is not { } info || !info.IsValid())
                    return false;
            }
            return true;
        }
    }

    /// <summary>The textures of one material.</summary>
    public sealed class MaterialTextureInfo
    {
        public TextureInfo?[]? textureInfos;

        public bool IsValid()
        {
            if (textureInfos is null)
                return true;
            foreach (var info in textureInfos)
            {
                if (info is null || !info.IsValid())
                    return false;
            }
            return true;
        }
    }

    /// <summary>One texture of a material: its baked property index and its asset.</summary>
    public sealed class TextureInfo
    {
        public byte propertyIndex;
        public AssetID textureID;

        public bool IsValid() => !textureID.IsEmpty;
    }

    /// <summary>A lightmap slot within the level's block, with its tiling (x, y) and offset (z, w).</summary>
    public struct LightmapInfo
    {
        public int lightmapIndex;
        public Vector4 lightmapScaleOffset;
    }

    /// <summary>Why the renderer itself is off.</summary>
    [Flags]
    public enum RenderingStateChangeReason : byte
    {
        None = 0,
        SceneLodRendererGroupState = 1,
        WaitingLodMaterial = 2,
    }
}
