/*
 * Takes renderers and attach points into a UI3DModel, keeps their layers and cloned materials up
 * to date, and lets them go again. Enabling the model or adding an object scans the hierarchy and
 * records each renderer's sorting order, which later ranks it. From then on the throttled Update
 * looks for attach points that have gained children, drops what now belongs elsewhere and moves
 * the planar shadow along. Clear returns the held renderers and leaves the group, so a new enable
 * starts from nothing.
 */
using System.Numerics;
using Engine;
using Game;

public partial class UI3DModel
{
    private static readonly int VirtualLightDirId = Shader.PropertyToID("_VirtualLightDir");
    private const string NormalGray = "NormalGray";

    /// <summary>
    /// Reused buffers for entries picked out while a dictionary is enumerated. They are empty
    /// between uses, and code called while one is being walked must not refill it.
    /// </summary>
    [NonSerialized] private readonly List<Renderer> scratchRenderers = new();
    [NonSerialized] private readonly List<GameObjectAttach> scratchAttaches = new();

    /// <summary>
    /// Objects on the terrain layer keep it, here and in RevertLayer. The type test is exact, so a
    /// subclass of either effect renderer would go to the UI3D layer; a negative layer is not
    /// assigned.
    /// </summary>
    private static void SetUI3DLayer(Renderer renderer)
    {
        var go = renderer.gameObject;
        if (go.layer == GameLayers.UI3DTerrain)
            return;
        var layer = renderer.GetType() == typeof(ParticleSystemRenderer) || renderer.GetType() == typeof(TrailRenderer) ? GameLayers.UI3DEffect : GameLayers.UI3D;
        if (layer >= 0)
            go.layer = layer;
    }

    /// <summary>
    /// The previous layer is not recorded, so the object goes to layer 0 whatever it had before.
    /// </summary>
    private static void RevertLayer(Renderer renderer)
    {
        var go = renderer.gameObject;
        if (go.layer != GameLayers.UI3DTerrain)
            go.layer = 0;
    }

    private static void Restore(Renderer renderer)
    {
        if (!IsAlive(renderer))
            return;
        RevertLayer(renderer);
        MaterialMgr.Instance.ResumeMaterialsKeywordsAndRenderQueue(renderer);
    }

    private void RefreshRendersInGameObject(GameObject obj)
    {
        var renderers = ListPool<Renderer>.Get();
        try
        {
            obj.GetComponentsInChildren(true, renderers);
            foreach (var renderer in renderers)
            {
                SetUI3DLayer(renderer);
                // TryAdd keeps the first recorded order. On a second scan sortingOrder may already
                // hold a value set by SetOverrideOrder, which would spoil the ranking.
                renderOrignalOrderDic.TryAdd(renderer, renderer.sortingOrder);
                RefreshCloneMaterialsInRender(renderer);
            }
        }
        finally
        {
            ListPool<Renderer>.Release(renderers);
        }
    }

    /// <summary>Waits on every attach point on the object and below (inactive ones included) and becomes their UI model.</summary>
    public void RefreshAttachObjectInGameObject(GameObject? obj)
    {
        if (!IsAlive(obj))
            return;
        foreach (var attach in obj.GetComponentsInChildren<GameObjectAttach>(true))
        {
            // The present child count is the baseline: an attach point with 2 children counts as
            // loaded once it has 3. Children already there were covered by the renderer scan.
            gameObjectAttaches.TryAdd(attach, attach.transform.childCount);
            attach.SetUI3DModel(this);
        }
    }

    private void RefreshAllMaterials()
    {
        foreach (var renderer in renderOrignalOrderDic.Keys)
            RefreshCloneMaterialsInRender(renderer);
    }

    private void RefreshCloneMaterialsInRender(Renderer renderer)
    {
        if (!IsAlive(renderer) || renderer.gameObject.layer == GameLayers.UI3DTerrain)
            return;
        var position = transform.position;
        planarShadowPosition = new Vector4(position.X, manualSetShadowHeight ? planarShadowHeight : position.Y, position.Z, 0f);
        var keywords = OptimizeShaderKeywordAsset.Instance;
        foreach (var material in MaterialMgr.Instance.GetClonedMaterials(renderer))
        {
            if (material is null)
                continue;
            // Queues below 2900 move to 3000, so 2000 becomes 3000 while 2950 stays.
            if (material.renderQueue < 2900)
                material.renderQueue = 3000;
            if (material.HasProperty(ShaderProperty.PlanarShadowPosition))
                material.SetVector(ShaderProperty.PlanarShadowPosition, planarShadowPosition);
            // The light direction is written only where the material's switch is 1, compared with
            // a small tolerance because it is a float.
            if (material.HasProperty(ShaderProperty.EnableVirtualLightDir) && MathF.Abs(material.GetFloat(ShaderProperty.EnableVirtualLightDir) - 1f) < 1e-4f)
                material.SetVector(VirtualLightDirId, new Vector4(virtualLightDir, 0f));
            if (isSupportClip)
            {
                // A zero rectangle means no clip, so clipping is switched off instead of cutting
                // everything away.
                if (curClipRect.LengthSquared() < 1e-10f)
                {
                    material.SetFloat(ShaderProperty.EnableClipRect, 0f);
                }
                else
                {
                    material.SetFloat(ShaderProperty.EnableClipRect, 1f);
                    material.SetVector(ShaderProperty.ClipRect, curClipRect);
                }
                material.SetFloat(ShaderProperty.ClipSpaceClipRect, isClipSpaceClipRect ? 1f : 0f);
            }
            // Without the keyword asset there is no mask to set, so the material is treated as not
            // grey.
            if (isGray && keywords is not null)
            {
                material.EnableKeyword(OptimizeShaderKeywordAsset.PostEffectKeyword);
                material.SetFloat(OptimizeShaderKeywordAsset.PostEffectTypeProperty, keywords.GetKeywordMask(NormalGray));
            }
            else
            {
                material.DisableKeyword(OptimizeShaderKeywordAsset.PostEffectKeyword);
            }
        }
    }

    // Disable, and the first thing of every enable: everything taken in goes back, and the group is left.
    private void Clear()
    {
        // Runs before the restore loop, so that renderers now under another model are forgotten
        // and not pulled off that model's layers.
        DropInvalidRenderers();
        DropInvalidAttaches();
        gameObjectAttaches.Clear();
        foreach (var renderer in renderOrignalOrderDic.Keys)
            Restore(renderer);
        renderOrignalOrderDic.Clear();
        // Needs the old groupCanvas to find the group, so the field is reset only afterwards.
        OverrideOrderGroupMgr.Instance.RemoveFromGroup(groupCanvas, this);
        groupCanvas = null;
        lastCheckChildTime = 0f;
        isGray = false;
        // Makes the next FollowPlanarShadow write the position even if the model has not moved.
        planarShadowInit = true;
        curClipRect = Vector4.Zero;
    }

    private void CheckAttacheObject()
    {
        lastCheckChildTime = Time.time;
        var loaded = false;
        scratchAttaches.Clear();
        foreach (var (attach, count) in gameObjectAttaches)
        {
            if (IsAlive(attach) && attach.transform.childCount > count)
                scratchAttaches.Add(attach);
        }
        foreach (var attach in scratchAttaches)
        {
            // The wait ends with the first load; children added later are noticed only if the
            // attach point is registered again.
            gameObjectAttaches.Remove(attach);
            RefreshGameObjectRenderers(attach);
            loaded = true;
        }
        scratchAttaches.Clear();
        // New renderers still carry their own sorting orders until the group is refreshed.
        if (loaded)
            OverrideOrderGroupMgr.Instance.SetGroupCanvasDirty(groupCanvas);
    }

    // A renderer belongs to the nearest model above it; one no model holds any more goes back (unless a UI shadow keeps it).
    private void DropInvalidRenderers()
    {
        scratchRenderers.Clear();
        foreach (var renderer in renderOrignalOrderDic.Keys)
        {
            if (!IsAlive(renderer))
            {
                scratchRenderers.Add(renderer);
                continue;
            }
            // The search includes inactive parents, so a hidden model still owns its renderers.
            var owner = renderer.GetComponentInParent<UI3DModel>(true);
            if (owner is null)
            {
                // Under a UI shadow the renderer stays in the dictionary with its layer and
                // materials untouched.
                if (renderer.GetComponentInParent<UI3DShadow>(true) is not null)
                    continue;
                Restore(renderer);
                scratchRenderers.Add(renderer);
            }
            else if (!ReferenceEquals(owner, this))
            {
                // Dropped without Restore, because the nearer model may already have set its layer
                // and materials.
                scratchRenderers.Add(renderer);
            }
        }
        foreach (var renderer in scratchRenderers)
            renderOrignalOrderDic.Remove(renderer);
        scratchRenderers.Clear();
    }

    private void DropInvalidAttaches()
    {
        scratchAttaches.Clear();
        foreach (var attach in gameObjectAttaches.Keys)
        {
            if (IsAlive(attach) && !ReferenceEquals(attach.GetComponentInParent<UI3DModel>(true), this))
                scratchAttaches.Add(attach);
        }
        foreach (var attach in scratchAttaches)
            gameObjectAttaches.Remove(attach);
        scratchAttaches.Clear();
    }

    private void FollowPlanarShadow()
    {
        if (manualSetShadowHeight)
            return;
        var position = transform.position;
        // The distance is squared and measured from the last written position, so slow drift adds
        // up. At the default 0.01, a move of 0.05 (0.0025) is skipped and one of 0.2 (0.04) is
        // written.
        if (!planarShadowInit && (position - planarShadowOffset).LengthSquared() <= planarShadowUpdateThreshold)
            return;
        planarShadowInit = false;
        planarShadowOffset = position;
        var value = new Vector4(position, 0f);
        foreach (var renderer in renderOrignalOrderDic.Keys)
        {
            if (!IsAlive(renderer))
                continue;
            foreach (var material in MaterialMgr.Instance.GetClonedMaterials(renderer))
            {
                if (material is not null && material.HasProperty(ShaderProperty.PlanarShadowPosition))
                    material.SetVector(ShaderProperty.PlanarShadowPosition, value);
            }
        }
    }
}
