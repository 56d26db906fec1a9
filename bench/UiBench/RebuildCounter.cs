using Engine.UI;

namespace UiBench;

/// <summary>Counts mesh rebuilds: the graphic on its object hands every rebuilt mesh to its mesh modifiers.</summary>
internal sealed class RebuildCounter : BaseMeshEffect
{
    public static int Count;

    public override void ModifyMesh(VertexHelper vh) => Count++;
}
