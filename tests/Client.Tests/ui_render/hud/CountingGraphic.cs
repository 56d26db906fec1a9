/*
 * Counts each mesh and material build before handing it to the base graphic, so a build that
 * throws there is still counted.
 */
using Engine.UI;

namespace Client.Tests.UiRender.Hud;

/// <summary>The plain HUD quad, counting its rebuilds.</summary>
public sealed class CountingGraphic : HUDGraphic
{
    public int meshBuilds;
    public int materialBuilds;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        meshBuilds++;
        base.OnPopulateMesh(vh);
    }

    protected override void DoMaterialUpdate()
    {
        materialBuilds++;
        base.DoMaterialUpdate();
    }
}
