/*
 * Lets Vector3 settings move towards each overriding volume's value in proportion to its weight.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A 3-component vector setting that blends per component.</summary>
public class Vector3Parameter : VolumeParameter<Vector3>
{
    public Vector3Parameter()
    {
    }

    public Vector3Parameter(Vector3 value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    /// <summary>
    /// During stack blending, from is this parameter's own current value, so successive volumes
    /// accumulate.
    /// </summary>
    public override void Interp(Vector3 from, Vector3 to, float t) => m_Value = Vector3.Lerp(from, to, t);
}
