/*
 * Applies clipping, group alpha, depth-test and stencil settings to per-renderer material clones,
 * so the shared materials stay unchanged. Each setter takes the clones from CloneList and writes
 * its shader property. The flags isCliped and isMasked, the last applied alpha and m_IsOffZTest
 * together record whether clones are still needed. ResumeSharedMaterials reads them, so a setter
 * must update its state before calling it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

public partial class UIEffect
{
    private static readonly int AlphaMultiplierId = Shader.PropertyToID("_AlphaMultiplier");
    private static readonly int ZTestId = Shader.PropertyToID("_ZTest");
    private static int[]? stencilIds;

    [NonSerialized] private readonly List<Material> cloneList = new();

    /// <summary>True while a valid clip rectangle was applied (until re-enabled or re-parented).</summary>
    public bool IsCliped => isCliped;

    /// <summary>True while stencil values copied from a mask are in force.</summary>
    public bool IsMasked => isMasked;

    /// <summary>
    /// Converted once, on first use; index i here belongs to index i of StencilPropertyValue.
    /// </summary>
    private static int[] StencilIds => stencilIds ??= Array.ConvertAll(StencilPropertyIds, Shader.PropertyToID);

    /// <summary>The clone of each renderer's material (made on first request); the shared one is remembered by <see cref="MaterialMgr"/>.</summary>
    internal List<Material> CloneList()
    {
        // The same list is refilled on every call, so a result must not be kept across another
        // call. Dead renderers and those without a clone are skipped, so positions do not match
        // renderDic.
        cloneList.Clear();
        var mgr = MaterialMgr.Instance;
        foreach (var renderer in renderDic.Keys)
        {
            if (IsAlive(renderer) && mgr.GetClonedMaterial(renderer) is { } clone)
                cloneList.Add(clone);
        }
        return cloneList;
    }

    public override void SetClipRect(Rect clipRect, bool validRect)
    {
        if (rootCanvasTransform is null || !IsAlive(rootCanvasTransform))
            return;
        base.SetClipRect(clipRect, validRect);
        var clones = CloneList();
        if (validRect)
        {
            isCliped = true;
            // Takes two opposite corners from root canvas space to world space. A rectangle at
            // (10, 20) sized 100 by 50 gives (10, 20) and (110, 70); under a plain 0.01 scale the
            // vector becomes (0.1, 0.2, 1.1, 0.7).
            var toWorld = rootCanvasTransform.localToWorldMatrix;
            var first = Vector3.Transform(new Vector3(clipRect.x, clipRect.y, 0f), toWorld);
            var second = Vector3.Transform(new Vector3(clipRect.x + clipRect.width, clipRect.y + clipRect.height, 0f), toWorld);
            var rect = new Vector4(first.X, first.Y, second.X, second.Y);
            foreach (var clone in clones)
            {
                clone.SetFloat(ShaderProperty.EnableClipRect, 1f);
                clone.SetVector(ShaderProperty.ClipRect, rect);
            }
        }
        else
        {
            // isCliped is left as it is, so an effect clipped earlier keeps its clones until
            // ResumeClipAndMask runs.
            foreach (var clone in clones)
                clone.SetFloat(ShaderProperty.EnableClipRect, 0f);
        }
        ResumeSharedMaterials();
    }

    public override void Cull(Rect clipRect, bool validRect)
    {
        if (!m_IsIgnoreCulling)
            base.Cull(clipRect, validRect);
    }

    /// <summary>Gives the shared materials back when no per-effect setting is in force.</summary>
    private void ResumeSharedMaterials()
    {
        // A single setting in force keeps the clones of all renderers, since giving them back
        // would drop that setting too.
        if (m_IsOffZTest || isCliped || canvasGroupAlpha != canvasDefaultGroupAlpha || isMasked)
            return;
        var mgr = MaterialMgr.Instance;
        foreach (var renderer in renderDic.Keys)
            mgr.ResumeSharedMaterials(renderer);
    }

    private void ResumeClipAndMask()
    {
        // Leaving early avoids making clones just to reset them.
        if (!isCliped && !isMasked)
            return;
        var clones = CloneList();
        if (isCliped)
        {
            isCliped = false;
            foreach (var clone in clones)
                clone.SetFloat(ShaderProperty.EnableClipRect, 0f);
        }
        if (isMasked)
        {
            isMasked = false;
            var ids = StencilIds;
            foreach (var clone in clones)
            {
                for (var i = 0; i < ids.Length; i++)
                {
                    // Values pair by index: i = 0 writes 8 to "_StencilComp", i = 5 writes 15 to
                    // "_ColorMask".
                    if (clone.HasProperty(ids[i]))
                        clone.SetFloat(ids[i], StencilPropertyValue[i]);
                }
            }
        }
        ResumeSharedMaterials();
    }

    private void RebuildCanvasGroupList()
    {
        canvasGroupList.Clear();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            // Inactive ancestors are passed over, but the effect's own object is examined even
            // while inactive.
            if (!ReferenceEquals(t, transform) && !t.gameObject.activeInHierarchy)
                continue;
            if (t.GetComponent<CanvasGroup>() is { } group)
                canvasGroupList.Add(group);
        }
    }

    private void UpdateAlpha()
    {
        // Group alphas multiply, so 0.5 under 0.5 gives 0.25, and an empty list gives 1.
        var alpha = 1f;
        foreach (var group in canvasGroupList)
        {
            if (IsAlive(group))
                alpha *= group.alpha;
        }
        if (alpha == canvasGroupAlpha)
            return;
        // Stored before ResumeSharedMaterials compares it: back at 1, the clones can be given up.
        canvasGroupAlpha = alpha;
        foreach (var clone in CloneList())
            clone.SetFloat(AlphaMultiplierId, alpha);
        ResumeSharedMaterials();
    }

    private void ApplyOffZTest()
    {
        if (!m_IsOffZTest)
            return;
        foreach (var clone in CloneList())
            clone.SetFloat(ZTestId, 8f);
    }
}
