/*
 * Flattens the mesh into a pooled triangle stream, runs the inherited shadow pass four times, each
 * over the untouched copies the previous pass appended, then rebuilds the mesh from the stream.
 */
namespace Engine.UI;

/// <summary>An outline: four shadow copies, offset by (±x, ±y) of <see cref="Shadow.effectDistance"/>, under the graphic.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
            return;
        var verts = ListPool<UIVertex>.Get();
        try
        {
            vh.GetUIVertexStream(verts);
            // Each of the four passes appends one more set, so 6 vertices end as 30.
            var needed = verts.Count * 5;
            if (verts.Capacity < needed)
                verts.Capacity = needed;
            var d = effectDistance;
            var start = 0;
            var end = verts.Count;
            // With 6 vertices the passes shift 0-5, 6-11, 12-17 and 18-23; the unshifted 24-29
            // come last and draw on top.
            ApplyShadowZeroAlloc(verts, effectColor, start, verts.Count, d.X, d.Y);
            start = end;
            end = verts.Count;
            ApplyShadowZeroAlloc(verts, effectColor, start, verts.Count, d.X, -d.Y);
            start = end;
            end = verts.Count;
            ApplyShadowZeroAlloc(verts, effectColor, start, verts.Count, -d.X, d.Y);
            start = end;
            ApplyShadowZeroAlloc(verts, effectColor, start, verts.Count, -d.X, -d.Y);
            // Without this the old triangles would stay in the mesh ahead of the new stream.
            vh.Clear();
            vh.AddUIVertexTriangleStream(verts);
        }
        finally
        {
            ListPool<UIVertex>.Release(verts);
        }
    }
}
