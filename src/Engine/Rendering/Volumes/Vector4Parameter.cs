/*
 * Gives Vector4 settings a weighted mix rather than the base class's all-or-nothing choice.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A 4-component vector setting that blends per component.</summary>
public class Vector4Parameter : VolumeParameter<Vector4>
{
    public Vector4Parameter()
    {
    }

    public Vector4Parameter(Vector4 value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    /// <summary>
    /// W is mixed like the other components, with no normalising; t of 0 yields from.
    /// </summary>
    public override void Interp(Vector4 from, Vector4 to, float t) => m_Value = Vector4.Lerp(from, to, t);
}
