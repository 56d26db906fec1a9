using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Light-probe lighting for renderers the pipeline's modules draw with property blocks, in the same layout the
/// engine writes for renderers it draws itself. Main thread; the reusable lists are shared by all callers.
/// </summary>
public static class LightProbeUtility
{
    private static readonly List<SphericalHarmonicsL2> lightProbes = [];

    /// <summary>The probe interpolated at one world position, as the seven vectors of a single draw.</summary>
    public static void SampleLightProbe(Vector3 position, MaterialPropertyBlock block)
    {
        LightProbes.GetInterpolatedProbe(position, null, out var sh);
        Span<Vector4> v = stackalloc Vector4[7];
        sh.GetShaderCoefficients(v);
        var ids = BuiltinShaderProperties.SHCoefficients;
        for (var i = 0; i < ids.Length; i++)
            block.SetVector(ids[i], v[i]);
    }

    /// <summary>One probe per position, as the per-instance arrays of an instanced draw (entry i for position i).</summary>
    public static void SampleLightProbe(List<Vector3> positions, MaterialPropertyBlock block)
    {
        LightProbes.CalculateInterpolatedLightAndOcclusionProbes(positions, lightProbes, null);
        block.CopySHCoefficientArraysFrom(lightProbes);
    }
}
