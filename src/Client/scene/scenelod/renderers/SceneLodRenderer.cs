/*
 * Switches one renderer between the meshes, materials and lightmap slots of its levels of detail.
 * Initialize records what the renderer shows and opens it to level changes; lodLevel and
 * ForceSetLodLevel then lead to OnLodChanged, which moves lightmap, mesh and materials separately.
 * Meshes and material textures come through SceneLodResourceManager, whose answers arrive in
 * OnSceneLodResourceLoadCompleted and OnLodMaterialReady and are dropped if their level is no
 * longer current. Reasons for hiding gather as bits in m_RenderingOffFlag, and the renderer shows
 * when none is left. Dispose gives the assets back and restores the recorded mesh and materials.
 */
using Engine;
using Engine.SceneManagement;
using Vorlune;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// One baked renderer of a renderer group: per level a mesh (loaded by id), materials held by the scene (their
/// textures loaded by id) and a lightmap slot. Changing level asks for the level's mesh, switches to its materials
/// and stays hidden until they are ready, and moves the lightmap slot. Main thread.
/// </summary>
[Serializable]
public sealed partial class SceneLodRenderer : ISceneLodLoadResourceRequester, ISceneLodMaterialReferencer, ISceneLodResourceReferencer
{
    [SerializeField]
    private Renderer? m_Renderer;

    /// <summary>
    /// One id per level; the length is also maxLodLevel, the limit that ForceSetLodLevel checks
    /// against.
    /// </summary>
    [SerializeField]
    private AssetID[]? m_LodMeshesIds;

    [SerializeField]
    private MaterialInfo?[]? m_LodMaterialInfos;

    /// <summary>
    /// Slots are relative: the level's entry in m_LodLightmapsStartIndices is added to give the
    /// real lightmap index.
    /// </summary>
    [SerializeField]
    private LightmapInfo[]? m_LodLightmapInfos;

    private SceneLodResourceLoadPriority m_LoadPriority = SceneLodResourceLoadPriority.Low;
    /// <summary>
    /// The level as requested, which may lie past the end of an asset array. The three fields below
    /// hold the clamped level of each kind, so each can tell whether it has to move.
    /// </summary>
    private int m_LodLevel = -1;
    private int m_MeshLodLevel = -1;
    private int m_MaterialLodLevel = -1;
    /// <summary>
    /// Starts at 0 instead of -1, so a first change to level 0 leaves the renderer's lightmap as it
    /// is.
    /// </summary>
    private int m_LightmapLodLevel;
    /// <summary>
    /// The loaded mesh this renderer holds a reference to, or null while none is held;
    /// ReleaseLodMesh gives it back.
    /// </summary>
    private Mesh? m_LodMesh;
    private Mesh? m_OriginalMesh;
    /// <summary>
    /// Materials of the current level not yet reported ready; -1 when no level has been applied.
    /// </summary>
    private int m_LoadingTextureMaterialsCount = -1;
    private Material[]? m_SharedMaterials;
    private MeshFilter? m_MeshFilter;
    private SkinnedMeshRenderer? m_SkinnedMeshRenderer;
    private int[]? m_LodLightmapsStartIndices;
    /// <summary>
    /// The engine renderer's id, used for loads, material use and asset references alike. Dispose
    /// leaves it in place.
    /// </summary>
    private int m_InstanceID;
    private bool m_IsInitialized;
    private bool m_IsDisposed;
    /// <summary>
    /// Bits of RenderingStateChangeReason; the renderer is drawn by this class only at 0.
    /// </summary>
    private byte m_RenderingOffFlag;

    public Renderer? renderer { get => m_Renderer; set => m_Renderer = value; }

    public AssetID[]? lodMeshesIds { get => m_LodMeshesIds; set => m_LodMeshesIds = value; }

    public MaterialInfo?[]? lodMaterialInfos { get => m_LodMaterialInfos; set => m_LodMaterialInfos = value; }

    public LightmapInfo[]? lodLightmapInfos { get => m_LodLightmapInfos; set => m_LodLightmapInfos = value; }

    public int[]? lodLightmapsStartIndices { get => m_LodLightmapsStartIndices; set => m_LodLightmapsStartIndices = value; }

    public byte renderingOffFlag => m_RenderingOffFlag;

    public int maxLodLevel => m_LodMeshesIds?.Length ?? 0;

    /// <summary>The requested level; a new level of 0 or more is applied at once.</summary>
    public int lodLevel
    {
        get => m_LodLevel;
        set
        {
            // A negative level is ignored, so a group level pushed below 0 by an offset changes
            // nothing here.
            if (value < 0 || value == m_LodLevel)
                return;
            m_LodLevel = value;
            OnLodChanged();
        }
    }

    /// <summary>The level whose mesh is shown or awaited (tests and inspection).</summary>
    public int meshLodLevel => m_MeshLodLevel;

    public bool IsValid() => Engine.Object.IsAlive(m_Renderer) && m_LodMeshesIds is { Length: > 0 } && m_LodMaterialInfos is { Length: > 0 };

    public int GetInstanceID() => m_InstanceID;

    public int GetRequesterID() => m_InstanceID;

    public int GetReferencerID() => m_InstanceID;

    public void Initialize(SceneLodResourceLoadPriority loadPriority)
    {
        if (!IsValid())
            return;
        var renderer = m_Renderer!;
        // A skinned renderer carries its mesh itself, others through a MeshFilter. With neither
        // there is nowhere to put a mesh, and the renderer stays uninitialised.
        m_SkinnedMeshRenderer = renderer as SkinnedMeshRenderer;
        m_MeshFilter = m_SkinnedMeshRenderer is null ? renderer.GetComponent<MeshFilter>() : null;
        if (m_SkinnedMeshRenderer is null && m_MeshFilter is null)
            return;
        m_IsInitialized = true;
        m_InstanceID = renderer.GetInstanceID();
        m_LoadPriority = loadPriority;
        // Records what is on the renderer now, so dispose before initialising again; otherwise a
        // level's materials and mesh would be taken for the scene's own.
        m_SharedMaterials = renderer.sharedMaterials;
        // Kept so that disposal can put back what the scene drew before any level change.
        m_OriginalMesh = m_SkinnedMeshRenderer is not null ? m_SkinnedMeshRenderer.sharedMesh : m_MeshFilter!.sharedMesh;
        m_LodMesh = null;
        // No level counts as applied, so the first one set, even 0, requests its mesh and
        // materials.
        m_LodLevel = m_MeshLodLevel = m_MaterialLodLevel = -1;
        m_LoadingTextureMaterialsCount = -1;
        m_IsDisposed = false;
    }

    public void ForceSetLodLevel(int level)
    {
        // Ignores levels without a mesh id of their own, whereas the lodLevel setter accepts them
        // and leaves the clamping to the steps below.
        if (level < 0 || level >= maxLodLevel)
            return;
        m_LodLevel = level;
        OnLodChanged();
    }

    public void OnLodChanged()
    {
        // Levels set before Initialize or after Dispose are recorded but load nothing.
        if (!m_IsInitialized || m_IsDisposed)
            return;
        // The steps clamp and compare on their own: level 2 with three meshes and one material
        // entry loads mesh 2 and stays on materials 0. They index with the level, so it must be 0
        // or more by now, as both callers here ensure.
        ApplyLightmap();
        ApplyMesh();
        ApplyMaterials();
    }

    private void ApplyLightmap()
    {
        if (!Engine.Object.IsAlive(m_Renderer) || m_LodLightmapInfos is not { Length: > 0 } infos || m_LodLightmapsStartIndices is not { } starts)
            return;
        var k = Math.Min(m_LodLevel, infos.Length - 1);
        if (k == m_LightmapLodLevel)
            return;
        m_LightmapLodLevel = k;
        // The block starts may cover fewer levels than the slots; without a start there is no real
        // index to set.
        if (k < starts.Length)
        {
            // Slot 1 in a block that starts at 4 gives lightmap 5.
            m_Renderer.lightmapIndex = infos[k].lightmapIndex + starts[k];
            m_Renderer.lightmapScaleOffset = infos[k].lightmapScaleOffset;
        }
    }

    private void ApplyMesh()
    {
        var ids = m_LodMeshesIds!;
        var k = Math.Min(m_LodLevel, ids.Length - 1);
        if (k == m_MeshLodLevel)
            return;
        // Gives back the mesh of the level being left before the new one is asked for; the loaded
        // mesh arrives later through the completion callback.
        ReleaseLodMesh();
        // Recorded before the request, because the answer may come during the call and is accepted
        // only for this level.
        m_MeshLodLevel = k;
        var id = ids[k];
        if (id.IsEmpty)
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodRenderer] Lod mesh AeetID is empty, renderer = {0}, meshLodLevel = {1}. 请联系地编进行修复, 场景名: {2}",
                m_Renderer?.name, k, SceneManager.GetActiveScene().name));
            return;
        }
        // The level travels with the request as user data, so the answer can be matched to the
        // level it was made for.
        SceneLodResourceManager.Instance.LoadSceneLodResource(
            this, m_LoadPriority, SceneLodResourceType.Mesh, id.BundleName, id.AssetName, SceneLodLoadResourceUserData.Create(k));
    }

    private void ApplyMaterials()
    {
        var infos = m_LodMaterialInfos!;
        var k = Math.Min(m_LodLevel, infos.Length - 1);
        if (k == m_MaterialLodLevel)
            return;
        // Must run before m_MaterialLodLevel changes, since that field says whose references to
        // remove.
        RemoveMaterialReferences();
        m_MaterialLodLevel = k;
        if (infos[k] is not { } info || !info.IsValid())
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodRenderer] Lod materials info is invalid. Renderer = {0}, materialLodLevel = {1}. 请联系地编进行修复, 场景名: {2}",
                m_Renderer?.name, k, SceneManager.GetActiveScene().name));
            return;
        }
        var materials = info.materials!;
        m_Renderer!.sharedMaterials = materials!;
        // Hidden and counted before the references are added: a material that is already ready
        // answers at once, and its answer has to find both in place. A valid entry has at least
        // one material, so the count starts at 1 or more.
        SetRenderingState(RenderingStateChangeReason.WaitingLodMaterial, true);
        m_LoadingTextureMaterialsCount = materials.Length;
        var manager = SceneLodResourceManager.Instance;
        for (var i = 0; i < materials.Length; i++)
            manager.AddSceneLodMaterialReference(this, materials[i], k, m_LoadPriority, info.materialTextureInfos![i]);
    }

    public void OnSceneLodResourceLoadCompleted(
        Engine.Object? asset, SceneLodResourceType resourceType, string bundleName, string assetName, SceneLodLoadResourceUserData userData)
    {
        // Answers that arrive after disposal must not put a level mesh over the restored one.
        if (m_IsDisposed)
            return;
        if (asset is null)
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodRenderer]Load SceneLodRenderer resource completed, but asset is NULL, bundleName = {0}, assetName = {1}", bundleName, assetName));
            return;
        }
        if (resourceType != SceneLodResourceType.Mesh)
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodRenderer] Load SceneLodRenderer mesh failed, because resource type is not Mesh, resourceType = {0}", resourceType));
            return;
        }
        if (asset is not Mesh mesh)
        {
            Debug.LogError(StringHelper.Format("[SceneLodRenderer] Load SceneLodRenderer mesh failed, because asset type is not Mesh, asset = {0}", asset.name));
            return;
        }
        // A level the renderer has left since; the manager releases what nobody kept.
        if (userData.intValue != m_MeshLodLevel)
            return;
        // Takes a reference for as long as the mesh is shown; storing it in m_LodMesh is what lets
        // ReleaseLodMesh pair it with a release.
        SceneLodResourceManager.Instance.AddSceneLodResourceReference(mesh, this);
        m_LodMesh = mesh;
        if (m_SkinnedMeshRenderer is not null)
            m_SkinnedMeshRenderer.sharedMesh = mesh;
        else if (m_MeshFilter is not null)
            m_MeshFilter.sharedMesh = mesh;
        else
            Debug.LogError(StringHelper.Format(
                "[SceneLodRenderer]SceneLodRenderer's renderer is neither SkinnedMeshRenderer nor MeshRenderer, renderer = {0}", m_Renderer?.name));
    }

    public void OnLodMaterialReady(int lodLevel, Material material)
    {
        // Leaves out materials of a level since left, which would otherwise lower the count of the
        // current one. After Dispose the field is -1 and matches no applied level.
        if (lodLevel != m_MaterialLodLevel)
            return;
        m_LoadingTextureMaterialsCount--;
        // With three materials the count goes 3, 2, 1, 0, and only the last answer lifts the
        // waiting reason, so the renderer does not appear with textures missing.
        if (m_LoadingTextureMaterialsCount == 0)
            SetRenderingState(RenderingStateChangeReason.WaitingLodMaterial, false);
        else if (m_LoadingTextureMaterialsCount < 0)
            Debug.LogError(StringHelper.Format(
                "[SceneLodRenderer]Load SceneLodRenderer material textures failed, because loading count is invalid, renderer = {0}, lodLevel = {1}, loadingTextureMaterialsCount = {2}",
                m_Renderer?.name, lodLevel, m_LoadingTextureMaterialsCount));
    }

    public void SetRenderingState(RenderingStateChangeReason reason, bool renderingOff)
    {
        if (!Engine.Object.IsAlive(m_Renderer))
            return;
        var before = m_RenderingOffFlag;
        // Reasons add up: hidden by the group (1) while waiting for materials (2) gives 3. When
        // the materials are ready, 1 is left and the renderer stays hidden until the group clears
        // its bit.
        m_RenderingOffFlag = renderingOff ? (byte)(before | (byte)reason) : (byte)(before & ~(byte)reason);
        // The manager hears only of moves between no reason and some reason.
        if (before != 0 && m_RenderingOffFlag == 0)
            ForceRenderingOff(false);
        else if (before == 0 && m_RenderingOffFlag != 0)
            ForceRenderingOff(true);
    }

    /// <summary>
    /// Does not touch m_RenderingOffFlag; go through SetRenderingState to keep the flag and the
    /// manager in step.
    /// </summary>
    public void ForceRenderingOff(bool renderingOff) =>
        SceneRendererRenderingStateManager.Instance.SetRenderingState(m_Renderer, SceneRendererRenderingStateChangeReason.SceneLod, renderingOff);

    /// <summary>Once: cancels the loads, shows the renderer, lets go of the level assets and puts back its own mesh and materials.</summary>
    public void Dispose()
    {
        if (m_IsDisposed)
            return;
        // Set before the loads are cancelled, so an answer that still gets through is dropped.
        m_IsDisposed = true;
        SceneLodResourceManager.Instance.OnSceneLodLoadResourceRequesterDispose(this);
        // The renderer's own reasons go too, so a later initialisation starts from a shown renderer.
        m_RenderingOffFlag = 0;
        ForceRenderingOff(false);
        ReleaseLodMesh();
        // Needs m_MaterialLodLevel, so the levels are reset only further down.
        RemoveMaterialReferences();
        // The recorded materials are null if the renderer was not initialised; it then keeps the
        // ones it has.
        if (Engine.Object.IsAlive(m_Renderer) && m_SharedMaterials is not null)
            m_Renderer.sharedMaterials = m_SharedMaterials;
        if (m_OriginalMesh is not null)
        {
            if (m_SkinnedMeshRenderer is not null)
                m_SkinnedMeshRenderer.sharedMesh = m_OriginalMesh;
            else if (Engine.Object.IsAlive(m_MeshFilter))
                m_MeshFilter.sharedMesh = m_OriginalMesh;
        }
        m_LoadPriority = SceneLodResourceLoadPriority.Low;
        m_LodLevel = m_MeshLodLevel = m_MaterialLodLevel = -1;
        m_LoadingTextureMaterialsCount = -1;
        m_SharedMaterials = null;
        m_OriginalMesh = null;
        m_MeshFilter = null;
        m_SkinnedMeshRenderer = null;
        m_IsInitialized = false;
    }

    private void ReleaseLodMesh()
    {
        var mesh = m_LodMesh;
        // Cleared before the release, so a repeated call finds nothing to give back.
        m_LodMesh = null;
        if (mesh is not null)
            SceneLodResourceManager.Instance.ReleaseSceneLodResource(mesh, this);
    }

    private void RemoveMaterialReferences()
    {
        if (m_LodMaterialInfos is not { } infos || m_MaterialLodLevel < 0 || m_MaterialLodLevel >= infos.Length)
            return;
        // Passes over an invalid entry as ApplyMaterials does, which adds no references for one.
        if (infos[m_MaterialLodLevel] is not { } info || !info.IsValid())
            return;
        var manager = SceneLodResourceManager.Instance;
        foreach (var material in info.materials!)
            manager.RemoveSceneLodMaterialReference(this, material);
    }
}
