using System.Numerics;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>Wraps a UI text round a cylinder of <c>radius</c> about the vertical axis (x becomes the arc length). Main thread.</summary>
public sealed class UICylinderText : BaseMeshEffect
{
    [SerializeField]
    private float radius = 220f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0)
            return;
        var v = default(UIVertex);
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            var angle = v.position.X / radius;
            v.position = new Vector3(radius * MathF.Sin(angle), v.position.Y, -radius * MathF.Cos(angle));
            vh.SetUIVertex(v, i);
        }
    }
}
