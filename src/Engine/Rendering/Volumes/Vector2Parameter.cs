/*
 * Lets Vector2 settings fade in with volume weight instead of jumping to the overriding value.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A 2-component vector setting that blends per component.</summary>
public class Vector2Parameter : VolumeParameter<Vector2>
{
    public Vector2Parameter()
    {
    }

    public Vector2Parameter(Vector2 value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    /// <summary>
    /// Lerp leaves t unclamped; (0, 4) to (2, 0) at 0.5 gives (1, 2).
    /// </summary>
    public override void Interp(Vector2 from, Vector2 to, float t) => m_Value = Vector2.Lerp(from, to, t);
}
