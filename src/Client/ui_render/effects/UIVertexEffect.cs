using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Base of the stream-based UI vertex effects: each mesh rebuild hands <see cref="Modify"/> the graphic's mesh as a
/// triangle stream in the shared pooled list; a returned list replaces the mesh. Setters store a real change and mark
/// the graphic's vertices dirty. Main thread (mesh rebuilds).
/// </summary>
public abstract class UIVertexEffect : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh) =>
        UIMeshEffects.ModifyStream(this, vh, static (effect, stream) => ((UIVertexEffect)effect).Modify(stream));

    /// <summary>Rewrites the stream; returns the list to write back, or null to leave the mesh as it was.</summary>
    protected abstract List<UIVertex>? Modify(List<UIVertex> stream);

    /// <summary>Marks the graphic's vertices for rebuilding.</summary>
    protected void SetVerticesDirty() => graphic?.SetVerticesDirty();

    protected void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        SetVerticesDirty();
    }

    protected void SetEnum<T>(ref T field, T value) where T : struct, Enum
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }

    protected void SetColor(ref Color field, Color value)
    {
        if (UIEffectMath.Approximately(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }

    protected void SetVector(ref Vector2 field, Vector2 value)
    {
        if (UIEffectMath.Approximately(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }

    /// <summary>
    /// The copy step of the layered effects: for each index in [start, end), appends an unchanged copy of the vertex,
    /// then moves the vertex itself by (x, y) and gives it <paramref name="color"/> (alpha by the graphic-alpha rule).
    /// After it the range holds the coloured layer and the untouched vertices sit at the end of the list.
    /// </summary>
    internal static void CopyStep(List<UIVertex> list, int start, int end, float x, float y, Color32 color, bool useGraphicAlpha)
    {
        var count = end - start;
        var needed = list.Count + count;
        if (list.Capacity < needed)
            list.Capacity = needed;
        // The capacity is in place, so the span over the range stays valid while it is appended.
        list.AddRange(CollectionsMarshal.AsSpan(list).Slice(start, count));
        foreach (ref var v in CollectionsMarshal.AsSpan(list).Slice(start, count))
        {
            v.position.X += x;
            v.position.Y += y;
            v.color = UIEffectMath.WithGraphicAlpha(color, v.color.a, useGraphicAlpha);
        }
    }

    /// <summary>Clears uv1 of the first <paramref name="count"/> vertices, so effect layers take no per-vertex material data.</summary>
    internal static void ClearUV1(List<UIVertex> list, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var v = list[i];
            v.uv1 = Vector4.Zero;
            list[i] = v;
        }
    }

    /// <summary>The line alignment factor of a text anchor: left 0, centre 0.5, right 1.</summary>
    internal static float AlignmentFactor(TextAnchor anchor) => ((int)anchor % 3) switch
    {
        0 => 0f,
        1 => 0.5f,
        _ => 1f,
    };
}
