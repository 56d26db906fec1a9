using Engine;

public partial class ActorRender
{
    private const string AlphaBlendKeyword = "ENABLE_ALPHA_BLEND";

    // Keyed by (item index, material index), so a renderer of any number of materials restores each one.
    [NonSerialized] private Dictionary<(int item, int material), MaterialAlphaBlendInfo>? materialAlphaBlendInfos;
    [NonSerialized] private bool isAlphaReset;

    /// <summary>
    /// Makes every clone translucent with these blend factors and alpha. The first call after a reset records each
    /// clone's blend state; later calls keep the first record.
    /// </summary>
    public void SetActorAlpha(float srcBlend, float dstBlend, float alpha)
    {
        materialAlphaBlendInfos ??= [];
        if (materialAlphaBlendInfos.Count == 0)
        {
            isAlphaReset = false;
            foreach (var (item, index, clone) in PresentClones())
            {
                materialAlphaBlendInfos[(item, index)] = new MaterialAlphaBlendInfo
                {
                    isAlphaBlendEnabled = clone.IsKeywordEnabled(AlphaBlendKeyword),
                    srcBlend = clone.GetFloat(ShaderProperty.SrcBlend),
                    destBlend = clone.GetFloat(ShaderProperty.DstBlend),
                    alpha = clone.GetColor(ShaderProperty.MainColor).a,
                    renderQueue = clone.renderQueue,
                };
            }
        }
        foreach (var (_, _, clone) in PresentClones())
        {
            if (clone.shader is null)
                continue;
            clone.DisableKeyword("ENABLE_DISSOLVE");
            clone.SetFloat(ShaderProperty.SrcBlend, srcBlend);
            clone.SetFloat(ShaderProperty.DstBlend, dstBlend);
            var color = clone.GetColor(ShaderProperty.MainColor);
            clone.SetColor(ShaderProperty.MainColor, new Color(color.r, color.g, color.b, alpha));
            clone.renderQueue = 3000;
            clone.EnableKeyword(AlphaBlendKeyword);
        }
    }

    /// <summary>Puts back the recorded blend states (opaque defaults for clones without a record); nothing after a reset.</summary>
    public void ResetActorAlpha()
    {
        var mgr = MaterialMgr.Instance;
        for (var i = 0; i < renderList.Count; i++)
        {
            var renderer = renderList[i].renderer;
            if (!IsAlive(renderer))
            {
                LogMissingRenderer();
                continue;
            }
            if (isAlphaReset)
                continue;
            var clones = mgr.GetClonedMaterials(renderer);
            for (var m = 0; m < clones.Length; m++)
            {
                var clone = clones[m];
                if (!IsAlive(clone))
                    continue;
                var info = materialAlphaBlendInfos is not null && materialAlphaBlendInfos.TryGetValue((i, m), out var recorded)
                    ? recorded
                    : new MaterialAlphaBlendInfo { srcBlend = 1f, destBlend = 0f, alpha = 1f, renderQueue = 2000 };
                clone.SetKeyword(AlphaBlendKeyword, info.isAlphaBlendEnabled);
                clone.SetFloat(ShaderProperty.SrcBlend, info.srcBlend);
                clone.SetFloat(ShaderProperty.DstBlend, info.destBlend);
                var color = clone.GetColor(ShaderProperty.MainColor);
                clone.SetColor(ShaderProperty.MainColor, new Color(color.r, color.g, color.b, info.alpha));
                clone.renderQueue = info.renderQueue;
            }
        }
    }

    // Reset step 11: the records go, and the restore writes nothing until the next translucency records again.
    private void DiscardAlphaRecords()
    {
        if (materialAlphaBlendInfos is null)
            return;
        materialAlphaBlendInfos.Clear();
        isAlphaReset = true;
    }
}
