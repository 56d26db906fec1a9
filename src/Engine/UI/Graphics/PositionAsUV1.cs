using System.Numerics;

namespace Engine.UI;

/// <summary>Writes each vertex's local position into its uv1 (for shaders that need the position in the rectangle).</summary>
public class PositionAsUV1 : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var vert = new UIVertex();
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vert, i);
            vert.uv1 = new Vector4(vert.position.X, vert.position.Y, 0f, 0f);
            vh.SetUIVertex(vert, i);
        }
    }
}
