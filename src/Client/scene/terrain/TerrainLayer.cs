using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// One scene object drawn with the terrain material, found by its hierarchy path, with its splat textures and the
/// draw pass made for it. Main thread.
/// </summary>
[Serializable]
public sealed class TerrainLayer
{
    public string layerPath = string.Empty;
    public Texture? splatIdTexture;
    public Texture? splatControlTexture;

    /// <summary>Holes; a layer with one needs the hole feature.</summary>
    public Texture? maskTexture;

    public float terrainTransition = 0.5f;
    public TerrainDrawDrivenType drawDrivenType;

    [NonSerialized] public TerrainLayerRenderer? terrainRenderer;
    [NonSerialized] private GameObject? _layerObject;
    [NonSerialized] public RenderTexture? splatControlRT;
    [NonSerialized] public RenderTexture? splatIDRT;
    [NonSerialized] public RenderTexture? maskRT;

    /// <summary>The layer object: the cached one while it lives, else the active object at <see cref="layerPath"/>.</summary>
    public GameObject? layerObject
    {
        get
        {
            if (!Engine.Object.IsAlive(_layerObject))
                _layerObject = string.IsNullOrEmpty(layerPath) ? null : GameObject.Find(layerPath);
            return _layerObject;
        }
        set
        {
            _layerObject = value;
            layerPath = TerrainUtility.GetGameObjectPath(value, "/");
            if (value is null)
                return;
            var proxy = value.GetComponent<TerrainLayerObjectProxy>() ?? value.AddComponent<TerrainLayerObjectProxy>();
            proxy.orignalLayerPath = layerPath;
        }
    }

    public void SetDirty() => terrainRenderer?.SetDirty();

    /// <summary>Makes and registers the layer's draw pass when it has none and its kind has one.</summary>
    public void TryCreateTerrainRenderer(SRPTerrainData terrainData)
    {
        if (terrainRenderer is not null)
            return;
        terrainRenderer = TerrainLayerRenderer.Create(terrainData, this);
        if (terrainRenderer is not null)
            Terrains.Instance.AddDrawPass(terrainRenderer);
    }

    public void DeleteTerrainRenderer()
    {
        if (terrainRenderer is null)
            return;
        Terrains.Instance.RemoveDrawPass(terrainRenderer);
        terrainRenderer.Dispose();
        terrainRenderer = null;
    }

    // Editing copies of the three textures; nothing in the running client calls these.

    public RenderTexture? GetSplatControlRT() => splatControlRT ??= EditCopy(splatControlTexture);

    public RenderTexture? GetSplatIDRT() => splatIDRT ??= EditCopy(splatIdTexture);

    public RenderTexture? GetMaskRT() => maskRT ??= EditCopy(maskTexture);

    public void DirtySplatControl(RectInt region) => WriteBack(splatControlRT, splatControlTexture, region);

    public void DirtySplatID(RectInt region) => WriteBack(splatIDRT, splatIdTexture, region);

    public void DirtyMaskTexture(RectInt region) => WriteBack(maskRT, maskTexture, region);

    public void ReleaseSplatControlRT() => Release(ref splatControlRT);

    public void ReleaseSplatIDRT() => Release(ref splatIDRT);

    public void ReleaseMaskRT() => Release(ref maskRT);

    private static RenderTexture? EditCopy(Texture? texture)
    {
        if (texture is null)
            return null;
        var rt = RenderTexture.GetTemporary(texture.width, texture.height, 0, RenderTextureFormat.ARGB32);
        Graphics.Blit(texture, rt);
        return rt;
    }

    private static void WriteBack(RenderTexture? rt, Texture? texture, RectInt region)
    {
        if (rt is null || texture is not Texture2D target)
            return;
        Graphics.CopyTexture(rt, 0, 0, region.x, region.y, region.width, region.height, target, 0, 0, region.x, region.y);
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        target.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        target.Apply();
        RenderTexture.active = previous;
    }

    private static void Release(ref RenderTexture? rt)
    {
        if (rt is not null)
            RenderTexture.ReleaseTemporary(rt);
        rt = null;
    }
}
