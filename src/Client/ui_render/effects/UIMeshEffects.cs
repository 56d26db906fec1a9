using System.Numerics;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// The frame the UI mesh effects share: when the component is active and the mesh has vertices, take the pooled list,
/// fill it with the mesh as a triangle stream (six vertices per quad), let the effect rewrite it, and put the result
/// back as triangles; the pooled list is given back in every case. Main thread (mesh rebuilds).
/// </summary>
internal static class UIMeshEffects
{
    /// <summary>Rewrites a triangle stream; returns the list to write back, or null to leave the mesh as it was.</summary>
    public delegate List<UIVertex>? StreamModifier(Component effect, List<UIVertex> stream);

    public static void ModifyStream(Behaviour effect, VertexHelper vh, StreamModifier modify)
    {
        if (!effect.isActiveAndEnabled || vh.currentVertCount == 0)
            return;
        var list = UIVertexListPool.Get();
        try
        {
            vh.GetUIVertexStream(list);
            var result = modify(effect, list);
            if (result is null)
                return;
            vh.Clear();
            vh.AddUIVertexTriangleStream(result);
        }
        finally
        {
            UIVertexListPool.Release(list);
        }
    }

    /// <summary>Marks the graphic on the effect's object for a mesh rebuild.</summary>
    public static void MarkVerticesDirty(Component effect)
    {
        if (effect.GetComponent<Graphic>() is { } graphic && Engine.Object.IsAlive(graphic))
            graphic.SetVerticesDirty();
    }

    /// <summary>The bounds of every vertex position in the list (zeros for an empty list).</summary>
    public static void Bounds(List<UIVertex> list, out float minX, out float maxX, out float minY, out float maxY)
    {
        if (list.Count == 0)
        {
            minX = maxX = minY = maxY = 0f;
            return;
        }
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        foreach (var v in list)
        {
            minX = MathF.Min(minX, v.position.X);
            maxX = MathF.Max(maxX, v.position.X);
            minY = MathF.Min(minY, v.position.Y);
            maxY = MathF.Max(maxY, v.position.Y);
        }
    }

    /// <summary>The corner a stream vertex takes of a quad-spanning coordinate: (0,1) (1,1) (1,0) (1,0) (0,0) (0,1).</summary>
    public static Vector4 LocalCorner(int streamIndex) => (streamIndex % 6) switch
    {
        0 => new Vector4(0f, 1f, 0f, 0f),
        1 => new Vector4(1f, 1f, 0f, 0f),
        2 => new Vector4(1f, 0f, 0f, 0f),
        3 => new Vector4(1f, 0f, 0f, 0f),
        4 => new Vector4(0f, 0f, 0f, 0f),
        _ => new Vector4(0f, 1f, 0f, 0f),
    };
}
