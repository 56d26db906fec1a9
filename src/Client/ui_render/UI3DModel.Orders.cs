/*
 * Spreads the orders a group refresh grants to a UI3DModel over the renderers it holds.
 * SetOverrideOrder sorts the live renderers by RankKey, gives each distinct key the next order,
 * and reports the extra orders in incOrder, from which RefreshOrder works out where the next item
 * starts. RaiseClearZDepthCanvas then lifts the depth-clear canvas to the band's last order.
 */
using Engine;

public partial class UI3DModel
{
    private const uint FlaggedEffectBit = 1u << 23;
    private const int EffectRank = 60000;

    /// <summary>Meshes first, flagged meshes and particle effects after them in their authored order, on consecutive orders of the slot.</summary>
    public void SetOverrideOrder(int order, int orderInterval, int maxOrder, out int incOrder)
    {
        incOrder = 0;
        if (renderOrignalOrderDic.Count == 0)
            return;
        rankList.Clear();
        foreach (var (renderer, recorded) in renderOrignalOrderDic)
        {
            if (IsAlive(renderer))
                rankList.Add(new RendererItem(renderer, RankKey(renderer, recorded)));
        }
        if (rankList.Count > 0)
        {
            rankList.Sort(static (a, b) => a.order.CompareTo(b.order));
            // The last order, maxOrder, is kept for the depth-clear canvas; once the band is full,
            // the remaining ranks share maxOrder - 1.
            var top = maxOrder - 1;
            var current = Math.Min(top, order);
            var rank = rankList[0].order;
            foreach (var item in rankList)
            {
                // Equal keys share an order. From order 101, a mesh and two particle effects
                // recorded at 2 and 5 have keys 0, 60002 and 60005, so they get 101, 102 and 103,
                // and incOrder is 2.
                if (item.order != rank)
                {
                    current = Math.Min(top, current + 1);
                    incOrder++;
                    rank = item.order;
                }
                item.renderer.sortingOrder = current;
            }
            rankList.Clear();
        }
        RaiseClearZDepthCanvas();
    }

    /// <summary>
    /// A skinned mesh ranks 0 even when flagged. A renderer that is neither mesh, flagged nor
    /// particle keeps its recorded order, and so shares the meshes' rank when that is 0.
    /// </summary>
    private static int RankKey(Renderer renderer, int recorded)
    {
        var flagged = (renderer.renderingLayerMask & FlaggedEffectBit) != 0;
        if (renderer is SkinnedMeshRenderer || (renderer is MeshRenderer && !flagged))
            return 0;
        return flagged || renderer.GetComponent<ParticleSystem>() is not null ? recorded + EffectRank : recorded;
    }

    private void RaiseClearZDepthCanvas()
    {
        if (!IsAlive(groupCanvas))
            return;
        var child = groupCanvas.transform.Find(ClearZDepthName);
        if (child is null)
            return;
        child.gameObject.SetActive(true);
        if (child.GetComponent<Canvas>() is not { } canvas)
            return;
        canvas.overrideSorting = true;
        // Must match the maxOrder that RefreshOrder computes, or the renderers' limit no longer
        // lies just below this canvas.
        canvas.sortingOrder = groupCanvas.sortingOrder + OverrideOrderGroupMgr.Instance.GroupCanvasOrderInterval - 1;
        clearZDepthCanvas = canvas;
    }

    /// <summary>A renderer with its rank key.</summary>
    public readonly struct RendererItem(Renderer renderer, int order)
    {
        public readonly Renderer renderer = renderer;
        public readonly int order = order;
    }
}
