using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>One ground texture of a terrain with its optional maps and shading values.</summary>
[Serializable]
public sealed class TerrainSplatItem
{
    public Texture? splatTexture;
    public Texture? normalMap;
    public Texture? maskMap;
    public float normalScale = 1f;
    public float height;
    public float metallic;
    public float roughness = 1f;
    public Vector4 splatUV = new(1f, 1f, 0f, 0f);
}

/// <summary>
/// The splat set of a terrain: the colour textures, normal maps and mask maps packed into three texture arrays by
/// GPU copies, and the per-splat values as 64 vectors, bound on the terrain material. Rebuilt on the first bind
/// after <see cref="SetDirty"/>. Main thread.
/// </summary>
[Serializable]
public sealed class TerrainSplats
{
    /// <summary>One splat's values as the shader reads them; 56 bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SplatStructBufferItem
    {
        public int normalMapIndex;
        public int maskMapIndex;
        public float normalScale;
        public float height;
        public float metallic;
        public float roughness;
        public Vector4 splatUV;
        public Vector4 hasMask;
    }

    public List<TerrainSplatItem> splatItemList = [];

    [NonSerialized] public Vector4[]? splatInfoArray;
    [NonSerialized] public bool hasNormalMap;
    [NonSerialized] public bool hasMaskMap;
    [NonSerialized] public Texture2DArray? splatTexture2DArray;
    [NonSerialized] public Texture2DArray? normalMap2DArray;
    [NonSerialized] public Texture2DArray? maskMap2DArray;
    [NonSerialized] public bool isDirty = true;

    public void SetDirty() => isDirty = true;

    /// <summary>Binds the arrays (an absent one as none) and the splat values on the material, rebuilding them first when dirty.</summary>
    public void ApplyForRendering(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (isDirty)
        {
            isDirty = false;
            RebuildArrays();
            splatInfoArray = null;
        }
        material.SetTexture(TerrainShaderID.SplatTexture2DArray, splatTexture2DArray);
        material.SetTexture(TerrainShaderID.NormalMap2DArray, normalMap2DArray);
        material.SetTexture(TerrainShaderID.MaskMap2DArray, maskMap2DArray);
        material.SetVectorArray(TerrainShaderID.TerrainSplatInfoArray, GetSplatInfos());
    }

    /// <summary>The 64 vectors of the first 16 splats (4 per splat), cached until the next rebuild.</summary>
    public Vector4[] GetSplatInfos()
    {
        if (splatInfoArray is not null)
            return splatInfoArray;
        hasNormalMap = false;
        hasMaskMap = false;
        var items = GetSplatStructBufferItemList();
        var array = new Vector4[TerrainCore.MaxSplatCount * 4];
        for (var s = 0; s < items.Count && s < TerrainCore.MaxSplatCount; s++)
        {
            var item = items[s];
            array[4 * s] = new Vector4(item.normalMapIndex, item.maskMapIndex, 0f, 0f);
            array[4 * s + 1] = new Vector4(item.normalScale, item.height, item.metallic, item.roughness);
            array[4 * s + 2] = item.splatUV;
            array[4 * s + 3] = item.hasMask;
        }
        return splatInfoArray = array;
    }

    /// <summary>One record per splat in list order; a splat without a map points at slice 0 with no effect.</summary>
    public List<SplatStructBufferItem> GetSplatStructBufferItemList()
    {
        var result = new List<SplatStructBufferItem>(splatItemList.Count);
        int normals = 0, masks = 0;
        foreach (var item in splatItemList)
        {
            var record = new SplatStructBufferItem
            {
                normalMapIndex = item.normalMap is not null ? normals++ : -1,
                maskMapIndex = item.maskMap is not null ? masks++ : -1,
                normalScale = item.normalScale,
                height = item.height,
                metallic = item.metallic,
                roughness = item.roughness,
                splatUV = item.splatUV,
                hasMask = Vector4.One,
            };
            hasNormalMap |= item.normalMap is not null;
            hasMaskMap |= item.maskMap is not null;
            if (record.normalMapIndex == -1)
            {
                record.normalMapIndex = 0;
                record.normalScale = 0f;
            }
            if (record.maskMapIndex == -1)
            {
                record.maskMapIndex = 0;
                record.hasMask = Vector4.Zero;
            }
            result.Add(record);
        }
        return result;
    }

    /// <summary>Normal map 1, mask map 2; 0 before the first bind.</summary>
    public int GetSplatShaderKeywordFlag() => (hasNormalMap ? 1 : 0) | (hasMaskMap ? 2 : 0);

    public void OnDestory()
    {
        splatInfoArray = null;
        DestroyArrays();
    }

    private void DestroyArrays()
    {
        Destroy(ref splatTexture2DArray);
        Destroy(ref normalMap2DArray);
        Destroy(ref maskMap2DArray);
    }

    private void RebuildArrays()
    {
        DestroyArrays();
        var colours = splatItemList.Select(s => s.splatTexture).ToList();
        splatTexture2DArray = Pack("colour", colours, colours.Count);
        var normalMaps = splatItemList.Select(s => s.normalMap).Where(t => t is not null).ToList();
        normalMap2DArray = Pack("normal", normalMaps, normalMaps.Count);
        // One slice per splat; those past the collected maps stay empty.
        var maskMaps = splatItemList.Select(s => s.maskMap).Where(t => t is not null).ToList();
        maskMap2DArray = maskMaps.Count == 0 ? null : Pack("mask", maskMaps, splatItemList.Count);
    }

    /// <summary>
    /// An array of <paramref name="slices"/> described by the first usable texture; a missing texture, or one whose
    /// size, format or level count differs, leaves its slice empty with one log (the copy would fail). None without a usable texture.
    /// </summary>
    private static Texture2DArray? Pack(string kind, List<Texture?> textures, int slices)
    {
        var first = textures.FirstOrDefault(t => t is Texture2D) as Texture2D;
        if (first is null)
        {
            if (textures.Count > 0)
                Debug.LogError($"[TerrainSplats] no usable {kind} texture; the {kind} array is empty");
            return null;
        }
        var array = new Texture2DArray(first.width, first.height, slices, first.format, first.mipmapCount, linear: false)
        {
            name = $"TerrainSplat_{kind}",
            wrapMode = TextureWrapMode.Repeat,
            filterMode = FilterMode.Bilinear,
            hideFlags = HideFlags.HideAndDontSave,
        };
        for (var s = 0; s < textures.Count; s++)
        {
            if (textures[s] is not Texture2D texture)
            {
                Debug.LogError($"[TerrainSplats] {kind} slice {s} has no texture; it stays empty");
                continue;
            }
            if (texture.width != first.width || texture.height != first.height || texture.format != first.format || texture.mipmapCount != first.mipmapCount)
            {
                Debug.LogError($"[TerrainSplats] {kind} texture '{texture.name}' is {texture.width}x{texture.height} {texture.format} with {texture.mipmapCount} levels, " +
                    $"not {first.width}x{first.height} {first.format} with {first.mipmapCount} like '{first.name}'; slice {s} stays empty");
                continue;
            }
            for (var mip = 0; mip < first.mipmapCount; mip++)
                Graphics.CopyTexture(texture, 0, mip, array, s, mip);
        }
        return array;
    }

    private static void Destroy(ref Texture2DArray? array)
    {
        if (array is not null)
            Engine.Object.DestroyImmediate(array);
        array = null;
    }
}
