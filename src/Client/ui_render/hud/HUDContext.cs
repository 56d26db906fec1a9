using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// The process-wide book of head-up-display graphics: graphics mark themselves dirty here and are rebuilt once a frame
/// in <see cref="OnBeforeRend"/>, before any camera renders (materials first, then vertices); renderers and filters of
/// destroyed graphics wait here for that rebuild; texts are tracked per font so that a rebuilt glyph texture lays them
/// out again. Lives from its first use until the pipeline is disposed. Main thread.
/// </summary>
public sealed partial class HUDContext
{
    private static HUDContext? s_Instance;

    // The font table outlives a disposed context: texts that stay enabled across a pipeline restart still need their
    // font notices, and the next context takes the table over instead of tracking them twice.
    private static Dictionary<Font, HUDIndexedSet<HUDText>>? s_HandedOverTexts;

    private static int m_MainTextureID;
    private static int m_TextureSampleAddID;

    private readonly List<MeshRenderer> m_DelayDestroyMeshRenderers = [];
    private readonly List<MeshFilter> m_DelayDestroyMeshFilters = [];
    private HUDIndexedSet<HUDGraphic> m_MaterialDirtyGraphicSet = new();
    private HUDIndexedSet<HUDGraphic> m_VerticesDirtyGraphicSet = new();
    private HUDIndexedSet<HUDGraphic> m_MaterialUpdatingGraphicSet = new();
    private HUDIndexedSet<HUDGraphic> m_VerticesUpdatingGraphicSet = new();
    private readonly Action<Font> m_RebuildForFont;

    private HUDContext()
    {
        m_MainTextureID = Shader.PropertyToID("_MainTex");
        m_TextureSampleAddID = Shader.PropertyToID("_TextureSampleAdd");
        m_RebuildForFont = RebuildForFont;
        m_TrackedTexts = s_HandedOverTexts ?? new Dictionary<Font, HUDIndexedSet<HUDText>>(ReferenceEqualityComparer.Instance);
        s_HandedOverTexts = null;
        if (m_TrackedTexts.Count > 0)
            SubscribeFonts();
    }

    /// <summary>The context, created on first use (again after <see cref="Dispose"/>).</summary>
    public static HUDContext Instance => s_Instance ??= new HUDContext();

    /// <summary>Shader property id of "_MainTex".</summary>
    public static int mainTextureID => m_MainTextureID;

    /// <summary>Shader property id of "_TextureSampleAdd".</summary>
    public static int textureSampleAddID => m_TextureSampleAddID;

    /// <summary>The plain white texture graphics draw without a texture of their own.</summary>
    public static Texture2D defaultTexture => Texture2D.whiteTexture;

    /// <summary>
    /// A new copy of the active pipeline asset's HUD material with <paramref name="texture"/> as its main texture; every
    /// graphic owns its copy.
    /// </summary>
    /// <exception cref="InvalidOperationException">No pipeline asset of the client's type, or it has no HUD material.</exception>
    public Material AcquireMaterial(Texture? texture)
    {
        var asset = SRPEngine.GetPipelineAsset()
            ?? throw new InvalidOperationException("[HUDContext] The current quality level has no TevRenderPipelineAsset.");
        var source = asset.defaultHUDUIMaterial;
        if (!Engine.Object.IsAlive(source))
            throw new InvalidOperationException($"[HUDContext] The pipeline asset '{asset.name}' has no default HUD material.");
        return new Material(source)
        {
            hideFlags = HideFlags.HideInHierarchy | HideFlags.HideInInspector,
            mainTexture = texture,
        };
    }

    /// <summary>Clears the material's texture and destroys it; nothing for none.</summary>
    public void ReleaseMaterial(Material? material)
    {
        if (material is null)
            return;
        material.mainTexture = null;
        DestroyObject(material);
    }

    public void DelayDestroyMeshRenderer(MeshRenderer renderer) => m_DelayDestroyMeshRenderers.Add(renderer);

    public void DelayDestroyMeshFilter(MeshFilter filter) => m_DelayDestroyMeshFilters.Add(filter);

    public void RegisterGraphicForMaterialRebuild(HUDGraphic graphic) => m_MaterialDirtyGraphicSet.AddUnique(graphic);

    public void RegisterGraphicForVerticesRebuild(HUDGraphic graphic) => m_VerticesDirtyGraphicSet.AddUnique(graphic);

    /// <summary>Takes the graphic out of both dirty sets (a rebuild already under way still reaches it).</summary>
    public void UnRegisterGraphicForRebuild(HUDGraphic graphic)
    {
        m_MaterialDirtyGraphicSet.Remove(graphic);
        m_VerticesDirtyGraphicSet.Remove(graphic);
    }

    /// <summary>Whether <paramref name="graphic"/> waits for a material rebuild, for tests.</summary>
    internal bool isMaterialDirty(HUDGraphic graphic) => m_MaterialDirtyGraphicSet.Contains(graphic);

    /// <summary>Whether <paramref name="graphic"/> waits for a vertices rebuild, for tests.</summary>
    internal bool isVerticesDirty(HUDGraphic graphic) => m_VerticesDirtyGraphicSet.Contains(graphic);

    /// <summary>
    /// The frame's rebuild: destroys the waiting renderers and filters, then brings every dirty graphic's material and
    /// then its vertices up to date. A graphic that marks itself dirty during the pass is rebuilt next frame.
    /// </summary>
    public void OnBeforeRend()
    {
        DestroyDelayed();
        (m_MaterialDirtyGraphicSet, m_MaterialUpdatingGraphicSet) = (m_MaterialUpdatingGraphicSet, m_MaterialDirtyGraphicSet);
        Walk(m_MaterialUpdatingGraphicSet, materials: true);
        (m_VerticesDirtyGraphicSet, m_VerticesUpdatingGraphicSet) = (m_VerticesUpdatingGraphicSet, m_VerticesDirtyGraphicSet);
        Walk(m_VerticesUpdatingGraphicSet, materials: false);
    }

    /// <summary>At pipeline dispose: destroys what waits, forgets every dirty graphic and drops the singleton.</summary>
    public void Dispose()
    {
        DestroyDelayed();
        m_VerticesDirtyGraphicSet.Clear();
        m_MaterialDirtyGraphicSet.Clear();
        m_MaterialUpdatingGraphicSet.Clear();
        m_VerticesUpdatingGraphicSet.Clear();
        UnsubscribeFonts();
        if (ReferenceEquals(s_Instance, this))
        {
            s_HandedOverTexts = m_TrackedTexts;
            s_Instance = null;
        }
        m_TrackedTexts = new Dictionary<Font, HUDIndexedSet<HUDText>>(ReferenceEqualityComparer.Instance);
    }

    private static void Walk(HUDIndexedSet<HUDGraphic> set, bool materials)
    {
        for (var i = 0; i < set.Count; i++)
        {
            var graphic = set[i];
            if (!Engine.Object.IsAlive(graphic))
                continue;
            try
            {
                if (materials)
                    graphic.UpdateMaterial();
                else
                    graphic.UpdateVertices();
            }
            catch (Exception e)
            {
                Debug.LogException(e, graphic.transform);
            }
        }
        set.Clear();
    }

    private void DestroyDelayed()
    {
        foreach (var renderer in m_DelayDestroyMeshRenderers)
            DestroyObject(renderer);
        m_DelayDestroyMeshRenderers.Clear();
        foreach (var filter in m_DelayDestroyMeshFilters)
            DestroyObject(filter);
        m_DelayDestroyMeshFilters.Clear();
    }

    internal static void DestroyObject(Engine.Object? target)
    {
        if (Application.isPlaying)
            Engine.Object.Destroy(target);
        else
            Engine.Object.DestroyImmediate(target);
    }
}
