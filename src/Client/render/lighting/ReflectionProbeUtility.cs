using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Reflection probes for renderers the pipeline's modules draw with property blocks. Main thread.</summary>
public static class ReflectionProbeUtility
{
    /// <summary>The first two visible probes that have a texture become probe 0 and probe 1 of the block.</summary>
    public static void SampleReflectionProbe(PipelineContext context, MaterialPropertyBlock block)
    {
        var probes = context.cullingResults.visibleReflectionProbes;
        var taken = 0;
        for (var i = 0; i < probes.Length && taken < 2; i++)
        {
            if (probes[i].texture is null)
                continue;
            UpdateReflectionProbeMaterialProperty(block, probes[i], taken, 1f);
            taken++;
        }
    }

    /// <summary>Writes the probe as probe 0 or 1 of the block; any other index writes nothing.</summary>
    public static void UpdateReflectionProbeMaterialProperty(MaterialPropertyBlock block, in VisibleReflectionProbe probe, int effectiveProbeIndex, float weight)
    {
        if (effectiveProbeIndex is not (0 or 1))
            return;
        var first = effectiveProbeIndex == 0;
        block.SetTexture(first ? BuiltinShaderProperties.SpecCube0 : BuiltinShaderProperties.SpecCube1, probe.texture);
        block.SetVector(first ? BuiltinShaderProperties.SpecCube0HDR : BuiltinShaderProperties.SpecCube1HDR, probe.hdrData);
        block.SetVector(first ? BuiltinShaderProperties.SpecCube0BoxMin : BuiltinShaderProperties.SpecCube1BoxMin, new Vector4(probe.bounds.min, first ? weight : 0f));
        block.SetVector(first ? BuiltinShaderProperties.SpecCube0BoxMax : BuiltinShaderProperties.SpecCube1BoxMax, new Vector4(probe.bounds.max, 0f));
        block.SetVector(first ? BuiltinShaderProperties.SpecCube0ProbePosition : BuiltinShaderProperties.SpecCube1ProbePosition,
            new Vector4(probe.localToWorldMatrix.Translation, 0f));
    }
}
