using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A drop shadow: a copy of the graphic's triangles offset by <see cref="effectDistance"/> in <see cref="effectColor"/>,
/// drawn under the original. The shadow copies come first in the mesh, the untouched vertices after them. Main thread.
/// </summary>
public class Shadow : BaseMeshEffect
{
    private const float MaxEffectDistance = 600f;

    [SerializeField]
    private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);

    [SerializeField]
    private Vector2 m_EffectDistance = new(1f, -1f);

    [SerializeField]
    private bool m_UseGraphicAlpha = true;

    public Color effectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Offset of the copy; each component is kept within ±600.</summary>
    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            var clamped = Vector2.Clamp(value, new Vector2(-MaxEffectDistance), new Vector2(MaxEffectDistance));
            if (m_EffectDistance == clamped)
                return;
            m_EffectDistance = clamped;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Multiply the shadow's alpha by the alpha of the vertex it copies.</summary>
    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
            return;
        var output = ListPool<UIVertex>.Get();
        try
        {
            vh.GetUIVertexStream(output);
            ApplyShadow(output, effectColor, 0, output.Count, effectDistance.X, effectDistance.Y);
            vh.Clear();
            vh.AddUIVertexTriangleStream(output);
        }
        finally
        {
            ListPool<UIVertex>.Release(output);
        }
    }

    /// <summary>
    /// For each vertex in [start, end): appends an unchanged copy, then moves the vertex itself by (x, y) and gives it
    /// <paramref name="color"/> (alpha times the vertex's own with <see cref="useGraphicAlpha"/>).
    /// </summary>
    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        var needed = verts.Count + end - start;
        if (verts.Capacity < needed)
            verts.Capacity = needed;
        for (var i = start; i < end; i++)
        {
            var vt = verts[i];
            verts.Add(vt);
            vt.position = new Vector3(vt.position.X + x, vt.position.Y + y, vt.position.Z);
            var c = color;
            if (m_UseGraphicAlpha)
                c.a = (byte)(c.a * verts[i].color.a / 255);
            vt.color = c;
            verts[i] = vt;
        }
    }

    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y) =>
        ApplyShadowZeroAlloc(verts, color, start, end, x, y);
}
