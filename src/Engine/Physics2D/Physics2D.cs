using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>Queries against the 2D colliders. Main thread.</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;

    public const int AllLayers = -1;

    /// <summary>Whether point queries find triggers.</summary>
    public static bool queriesHitTriggers
    {
        get => EngineState.Current.Physics2D.queriesHitTriggers;
        set => EngineState.Current.Physics2D.queriesHitTriggers = value;
    }

    /// <summary>A collider on a layer in <paramref name="layerMask"/> whose shape holds the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
            return null;
        var colliders = Physics2DWorld.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.gameObject.layer)) == 0 || (c.isTrigger && !queriesHitTriggers))
                continue;
            if (c.OverlapPoint(point))
                return c;
        }
        return null;
    }
}
