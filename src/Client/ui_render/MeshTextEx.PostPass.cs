/*
 * Rewrites the vertices of a freshly built text mesh to add grey, outline data and a shadow.
 * BuildTextMesh lets the base build first, then hands PostPass the main mesh and the sub-meshes
 * that have a font and no sprite sheet. Dirty flags raised by the setters and overrides help
 * decide whether the pass runs, and a finished pass clears this class's own flags.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;

public partial class MeshTextEx
{
    private static readonly Color32 Grey = new(128, 128, 128, 255);

    /// <summary>Builds of the base mesh that ran the post-pass (grey, outline, shadow) to the end.</summary>
    internal int PostPassCount { get; private set; }

    protected override void BuildTextMesh()
    {
        // Reset before the base build, because a ClearMesh call during that build sets it again
        // and the pass must then be skipped.
        isClearMesh = false;
        base.BuildTextMesh();
        CheckSaveScaleY();
        if (isClearMesh || color.a == 0f || !NeedsPostPass())
            return;
        // With the effects off, the flags stay set for a later build. m_OutlineEnableUpdate alone
        // still lets a pass through, which changes no vertex but clears them.
        if (!m_EnableGrey && !m_EnableOutline && !m_OutlineEnableUpdate && !m_EnableShadow)
            return;
        if (mesh is { } main)
            PostPass(main, 1f);
        for (var i = 1; i < materialCount; i++)
        {
            var data = layout.meshes[i];
            if (data.font is null || data.spriteSheet is not null)
                continue;
            m_ContainsDynamicFont = true;
            PostPass(data, 2f / 3f);
        }
        m_isFirstGenerateTextMesh = false;
        m_isVerticesDirty = false;
        m_isScaleYDirty = false;
        m_isMaterialDirty = false;
        PostPassCount++;
    }

    private bool NeedsPostPass() =>
        m_isVerticesDirty || layoutDirty || preferredWidthDirty || preferredHeightDirty || m_isMaterialDirty || m_isFirstGenerateTextMesh || m_isScaleYDirty;

    /// <summary>
    /// Only leaving a saved scale of 0 marks the text: 0 to 1 sets the flag, while -1 to 1 or 1 to
    /// 2 is just remembered.
    /// </summary>
    private void CheckSaveScaleY()
    {
        var scaleY = transform.lossyScale.Y;
        if (scaleY == m_ScaleY)
            return;
        if (m_ScaleY == 0f)
            m_isScaleYDirty = true;
        m_ScaleY = scaleY;
    }

    private void PostPass(MeshTextMesh data, float factor)
    {
        var vertices = data.vertices;
        if (m_EnableGrey)
        {
            foreach (ref var v in CollectionsMarshal.AsSpan(vertices))
                v.color = Grey;
        }
        if (m_EnableOutline)
            WriteColorToVertex(vertices, factor);
        // The shadow goes last so that its copies carry the grey and outline data already written.
        if (m_EnableShadow)
            RebuildShadowMesh(data);
    }

    // Outline thickness in uv0.zw, colour in uv1 (its y keeps the sign of the base's bold marker).
    private void WriteColorToVertex(List<UIVertex> vertices, float factor)
    {
        // Size 0 counts as 1 to avoid a division by zero. A config of (0.4, 0.3) at size 32 gives
        // (0.2, 0.15), and two thirds of that on a sub-mesh.
        var size = fontSize == 0f ? 1f : fontSize;
        var thickness = m_OutlineConfig * 16f / size * factor;
        foreach (ref var v in CollectionsMarshal.AsSpan(vertices))
        {
            v.uv0.Z = thickness.X;
            v.uv0.W = thickness.Y;
            v.uv1 = new Vector4(m_OutlineColor.r, m_OutlineColor.a * MathF.Sign(v.uv1.Y), m_OutlineColor.g, m_OutlineColor.b);
        }
    }

    // Unchanged copies go after the originals, which move by the shadow offset and take its colour: the shadow draws first.
    private void RebuildShadowMesh(MeshTextMesh data)
    {
        var vertices = data.vertices;
        var triangles = data.triangles;
        var count = vertices.Count;
        var shadowColor = new Color32(ToByte(m_ShadowColor.r), ToByte(m_ShadowColor.g), ToByte(m_ShadowColor.b), ToByte(m_ShadowColor.a));
        var offset = new Vector3(m_ShadowDistance.X, m_ShadowDistance.Y, 0f);
        // Spans are taken only after SetCount, which may reallocate the list. Each run doubles
        // both lists, so they must hold just the base's geometry on entry.
        CollectionsMarshal.SetCount(vertices, count * 2);
        var span = CollectionsMarshal.AsSpan(vertices);
        span[..count].CopyTo(span[count..]);
        foreach (ref var v in span[..count])
        {
            v.position += offset;
            v.color = shadowColor;
        }
        var indexCount = triangles.Count;
        CollectionsMarshal.SetCount(triangles, indexCount * 2);
        var indices = CollectionsMarshal.AsSpan(triangles);
        // With 4 vertices, the triangle 0, 1, 2 gains a second one, 4, 5, 6, which draws the
        // unmoved copies.
        for (var i = 0; i < indexCount; i++)
            indices[indexCount + i] = indices[i] + count;
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
