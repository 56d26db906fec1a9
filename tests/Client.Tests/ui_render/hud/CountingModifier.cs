using Engine;
using Engine.UI;

namespace Client.Tests.UiRender.Hud;

/// <summary>A mesh modifier that records how many vertices it was handed and adds one.</summary>
public sealed class CountingModifier : MonoBehaviour, IMeshModifier
{
    public readonly List<int> seen = [];

    public void ModifyMesh(VertexHelper verts)
    {
        seen.Add(verts.currentVertCount);
        verts.AddVert(System.Numerics.Vector3.Zero, new Color32(1, 2, 3, 4), System.Numerics.Vector2.Zero);
    }
}
