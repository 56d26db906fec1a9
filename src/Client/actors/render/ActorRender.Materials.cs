using System.Runtime.InteropServices;
using Engine;

public partial class ActorRender
{
    public ActorMaterialQuality GetMaterialQuality() => materialQuality;

    /// <summary>Selects a material set; values outside High..CJ are ignored and Mid is kept as Low.</summary>
    public void SetMaterialQuality(int quality)
    {
        if (quality < 0 || quality >= (int)ActorMaterialQuality.Count)
            return;
        var stored = quality == (int)ActorMaterialQuality.Mid ? ActorMaterialQuality.Low : (ActorMaterialQuality)quality;
        if (stored == materialQuality)
            return;
        materialQuality = stored;
        UpdateSharedMaterials();
    }

    /// <summary>Shows one material on every renderer instead of its set; none brings the quality set back.</summary>
    public void SetRenderOverrideMaterial(Material? material)
    {
        if (ReferenceEquals(material, overrideMaterial))
            return;
        overrideMaterial = material;
        UpdateSharedMaterials();
    }

    // A set change destroys the clones, so the looks the actor keeps as flags are written again afterwards.
    private void UpdateSharedMaterials()
    {
        var mgr = MaterialMgr.Instance;
        // By reference: a render item is a large record, and a quality switch walks every actor's list.
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(renderList))
        {
            var renderer = item.renderer;
            if (!IsAlive(renderer))
                continue;
            if (overrideMaterial is not null)
            {
                mgr.SetSharedMaterial(renderer, overrideMaterial);
                continue;
            }
            renderer.enabled = true;
            mgr.SetSharedMaterials(renderer, SelectSet(item));
        }
        if (overrideMaterial is not null)
            return;
        if (isActorGray)
            WriteGray(true);
        if (isMultiColor)
            WriteMultiColor();
        if (isScenePlanarShadow)
            WriteScenePlanarShadow();
    }

    private Material[] SelectSet(in RenderItem item) => materialQuality switch
    {
        ActorMaterialQuality.High => item.highMaterials ?? [],
        ActorMaterialQuality.Mid or ActorMaterialQuality.Low => item.lowMaterials ?? [],
        ActorMaterialQuality.UI => OrHigh(item.uiMaterials, item),
        ActorMaterialQuality.CJ => OrHigh(item.cjMaterials, item),
        _ => [],
    };

    private static Material[] OrHigh(Material[]? set, in RenderItem item) => set is { Length: > 0 } ? set : item.highMaterials ?? [];
}
