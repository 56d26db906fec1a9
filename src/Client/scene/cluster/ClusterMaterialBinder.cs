using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>
/// Makes one material per batch of a <see cref="ClusterData"/>, with its constants in a "ClusterPerMaterial" buffer and
/// its textures as texture arrays (one per atlas, one of all lightmaps) filled by GPU copies. Owns everything it makes
/// until <see cref="Destroy"/>. Main thread.
/// </summary>
public sealed class ClusterMaterialBinder
{
    public const string PerMaterialBufferName = "ClusterPerMaterial";

    public Material?[]? materials;
    public ComputeBuffer?[]? propertiesBuffers;
    public readonly Dictionary<int, Texture2DArray> textureDic = new();
    public Texture2DArray? lightmapTexture2DArray;

    /// <summary>The batch's material, or null when it has none (no binding yet, or a batch that could not be made).</summary>
    public Material? GetMaterial(int batchIndex) =>
        materials is not null && (uint)batchIndex < (uint)materials.Length ? materials[batchIndex] : null;

    /// <summary>Makes every batch's material and constant buffer, once; later calls do nothing.</summary>
    public void BindAllMaterials(ClusterContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var data = context.clusterData;
        if (materials is not null || propertiesBuffers is not null || data is null)
            return;
        var batches = data.clusterBatchList;
        materials = new Material?[batches.Count];
        propertiesBuffers = new ComputeBuffer?[batches.Count];
        foreach (var item in batches)
        {
            if ((uint)item.batchIndex >= (uint)batches.Count)
            {
                Debug.LogError($"[ClusterMaterialBinder] {data.name}: batch index {item.batchIndex} is outside 0 to {batches.Count - 1}; the batch is not drawn");
                continue;
            }
            if (item.shader is null || !Engine.Object.IsAlive(item.shader))
            {
                Debug.LogError($"[ClusterMaterialBinder] {data.name}: batch {item.batchIndex} has no shader; the batch is not drawn");
                continue;
            }
            var material = new Material(item.shader) { name = $"{data.name}_Batch{item.batchIndex}", hideFlags = HideFlags.HideAndDontSave };
            materials[item.batchIndex] = material;
            propertiesBuffers[item.batchIndex] = MakePropertiesBuffer(data, item);
            BindMaterial(context, material, item);
        }
        UpdateMaterialBuffer(context);
    }

    private static ComputeBuffer? MakePropertiesBuffer(ClusterData data, ClusterBatchItemData item)
    {
        var count = item.materialProperties.Count;
        if (count == 0)
            return null;
        if (count * sizeof(float) > 2048)
        {
            Debug.LogError($"[ClusterMaterialBinder] {data.name}: batch {item.batchIndex} has {count} constants, more than the 512 a buffer holds");
            return null;
        }
        var buffer = new ComputeBuffer(1, sizeof(float) * count, ComputeBufferType.Constant) { name = PerMaterialBufferName };
        buffer.SetData(item.materialProperties);
        return buffer;
    }

    /// <summary>Sets the batch's render states (cull mode swapped for mirrored objects), keywords and texture arrays.</summary>
    public void BindMaterial(ClusterContext context, Material material, ClusterBatchItemData item)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(item);
        material.enableInstancing = true;
        var states = Math.Min(item.materialStateNames.Count, item.materialStateList.Count);
        for (var i = 0; i < states; i++)
        {
            var stateName = item.materialStateNames[i];
            var value = item.materialStateList[i];
            if (item.oddNegativeScaling && stateName == ClusterShaderAtrribute.CullModeName)
                value = MirroredCullMode(value);
            material.SetFloat(stateName, value);
        }
        material.shaderKeywords = [];
        foreach (var keyword in item.keywords)
            material.EnableKeyword(keyword);
        var textures = Math.Min(item.textureNames.Length, item.texturePositions.Length);
        for (var j = 0; j < textures; j++)
            material.SetTexture(item.textureNames[j], GetTextureAtlas(context, (int)item.texturePositions[j].X));
    }

    /// <summary>Back (2) and front (1) trade places; off and any other value stay.</summary>
    public static float MirroredCullMode(float value) => value switch
    {
        (float)CullMode.Back => (float)CullMode.Front,
        (float)CullMode.Front => (float)CullMode.Back,
        _ => value,
    };

    /// <summary>Binds each batch's constant buffer to its material as "ClusterPerMaterial" over the whole stride.</summary>
    public void UpdateMaterialBuffer(ClusterContext context)
    {
        if (materials is null || propertiesBuffers is null)
            return;
        for (var b = 0; b < materials.Length; b++)
        {
            var buffer = propertiesBuffers[b];
            if (materials[b] is { } material && buffer is not null)
                material.SetConstantBuffer(PerMaterialBufferName, buffer, 0, buffer.stride);
        }
    }

    /// <summary>
    /// The texture array of atlas <paramref name="atlasId"/>, made on first request. An id the asset lacks, or an atlas
    /// without any texture, gives a one-slice white array (logged once).
    /// </summary>
    public Texture2DArray GetTextureAtlas(ClusterContext context, int atlasId)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (textureDic.TryGetValue(atlasId, out var cached) && Engine.Object.IsAlive(cached))
            return cached;
        var data = context.clusterData;
        var atlas = data is not null && (uint)atlasId < (uint)data.clusterTextureAtlas.Count ? data.clusterTextureAtlas[atlasId] : null;
        var array = atlas is null ? null : MakeArray(data!, $"atlas {atlasId}", atlas.subTextures, atlas.filterMode, atlas.wrapMode);
        if (array is null)
        {
            Debug.LogError($"[ClusterMaterialBinder] {data?.name}: the asset has no textures for atlas {atlasId}; white is bound");
            array = WhiteArray();
        }
        textureDic[atlasId] = array;
        return array;
    }

    /// <summary>The array of all lightmaps with bilinear filtering, made on first request; null without lightmaps.</summary>
    public Texture2DArray? GetLightmapAtlas(ClusterContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (lightmapTexture2DArray is not null && Engine.Object.IsAlive(lightmapTexture2DArray))
            return lightmapTexture2DArray;
        var data = context.clusterData;
        if (data is null || data.lightmapAtlas.Count == 0)
            return null;
        lightmapTexture2DArray = MakeArray(data, "the lightmaps", data.lightmapAtlas, FilterMode.Bilinear, TextureWrapMode.Clamp);
        return lightmapTexture2DArray;
    }

    private Texture2DArray? MakeArray(ClusterData data, string what, List<Texture2D?> subTextures, FilterMode filter, TextureWrapMode wrap)
    {
        var first = subTextures.FirstOrDefault(t => t is not null && Engine.Object.IsAlive(t));
        if (first is null)
            return null;
        var array = new Texture2DArray(first.width, first.height, subTextures.Count, first.format, first.mipmapCount, linear: false)
        {
            name = $"{data.name} {what}",
            filterMode = filter,
            wrapMode = wrap,
            hideFlags = HideFlags.HideAndDontSave,
        };
        // The slices are written by GPU copies only: the array keeps no pixels of its own.
        array.Apply(false, makeNoLongerReadable: true);
        UpdateAtlasTexture(array, subTextures, $"{data.name} {what}");
        return array;
    }

    /// <summary>Copies every mip level of each sub-texture into its slice on the GPU.</summary>
    public void UpdateAtlasTexture(Texture2DArray array, List<Texture2D?> subTextures) => UpdateAtlasTexture(array, subTextures, array.name);

    private static void UpdateAtlasTexture(Texture2DArray array, List<Texture2D?> subTextures, string what)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(subTextures);
        for (var i = 0; i < subTextures.Count && i < array.depth; i++)
        {
            var texture = subTextures[i];
            if (texture is null || !Engine.Object.IsAlive(texture))
            {
                Debug.LogError($"[ClusterMaterialBinder] {what}: slice {i} has no texture and no default; it stays empty");
                continue;
            }
            if (texture.width != array.width || texture.height != array.height || texture.format != array.format || texture.mipmapCount != array.mipmapCount)
            {
                Debug.LogError($"[ClusterMaterialBinder] {what}: slice {i} '{texture.name}' is {texture.width}x{texture.height} {texture.format} with {texture.mipmapCount} mips, not {array.width}x{array.height} {array.format} with {array.mipmapCount}; it stays empty");
                continue;
            }
            for (var mip = 0; mip < array.mipmapCount; mip++)
                Graphics.CopyTexture(texture, 0, mip, array, i, mip);
        }
    }

    private static Texture2DArray WhiteArray()
    {
        var white = BuiltinResources.whiteTexture;
        var array = new Texture2DArray(white.width, white.height, 1, white.format, 1, linear: false)
        {
            name = "ClusterWhite",
            hideFlags = HideFlags.HideAndDontSave,
        };
        array.Apply(false, makeNoLongerReadable: true);
        Graphics.CopyTexture(white, 0, 0, array, 0, 0);
        return array;
    }

    /// <summary>Destroys every material, buffer and texture array this binder made.</summary>
    public void Destroy()
    {
        if (materials is not null)
        {
            foreach (var material in materials)
            {
                if (material is not null)
                    Engine.Object.DestroyImmediate(material);
            }
        }
        if (propertiesBuffers is not null)
        {
            foreach (var buffer in propertiesBuffers)
                buffer?.Release();
        }
        materials = null;
        propertiesBuffers = null;
        foreach (var array in textureDic.Values)
            Engine.Object.DestroyImmediate(array);
        textureDic.Clear();
        if (lightmapTexture2DArray is not null)
            Engine.Object.DestroyImmediate(lightmapTexture2DArray);
        lightmapTexture2DArray = null;
    }
}
