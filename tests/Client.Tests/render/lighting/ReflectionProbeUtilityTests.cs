/*
 * Checks how reflection probes reach a material property block. The main test lets a frame cull
 * three probes and hooks a Sampler into the executers, which samples them while the culling
 * results are at hand and keeps the outcome for the assertions after the step. The other test
 * calls the property writer directly with an index beyond the two supported slots.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Lighting;

/// <summary>The reflection probe utility on the visible probes of a real cull.</summary>
[Collection("Engine")]
public sealed class ReflectionProbeUtilityTests : IDisposable
{
    private readonly PipelineFrame frame = new();

    public void Dispose() => frame.Dispose();

    [Fact]
    public void The_first_two_probes_with_a_texture_become_probe_0_and_probe_1()
    {
        frame.Camera();
        // Probe0 gets no texture, so the utility has to pass over it and fill its two slots from
        // Probe1 and Probe2.
        var textures = new Texture?[] { null, frame.Add(new Cubemap(4, TextureFormat.RGBA32, false) { name = "B" }), frame.Add(new Cubemap(4, TextureFormat.RGBA32, false) { name = "C" }) };
        for (var i = 0; i < 3; i++)
        {
            var probe = frame.Object("Probe" + i, new Vector3(i - 1f, 0f, 5f)).AddComponent<ReflectionProbe>();
            probe.mode = ReflectionProbeMode.Custom;
            probe.customBakedTexture = textures[i];
            probe.size = new Vector3(4f, 4f, 4f);
            // More important first: the probe without a texture leads the visible list.
            probe.importance = 3 - i;
        }
        var sampler = new Sampler();
        Executers.Instance.AddExecuter(sampler);

        frame.Step();

        Assert.Equal(["Probe0", "Probe1", "Probe2"], sampler.visible);
        var block = sampler.block;
        Assert.Same(textures[1], block.GetTexture(BuiltinShaderProperties.SpecCube0));
        Assert.Same(textures[2], block.GetTexture(BuiltinShaderProperties.SpecCube1));
        // Probe 0's box minimum carries the weight; probe 1's does not.
        Assert.Equal(new Vector4(-2f, -2f, 3f, 1f), block.GetVector(BuiltinShaderProperties.SpecCube0BoxMin));
        // The minimum is the position less half the size: Probe2 at (1, 0, 5) with size 4 gives
        // (-1, -2, 3).
        Assert.Equal(new Vector4(-1f, -2f, 3f, 0f), block.GetVector(BuiltinShaderProperties.SpecCube1BoxMin));
        Assert.Equal(new Vector4(1f, 0f, 5f, 0f), block.GetVector(BuiltinShaderProperties.SpecCube1ProbePosition));
    }

    [Fact]
    public void An_index_past_probe_1_writes_nothing()
    {
        var block = new MaterialPropertyBlock();
        // Slots 0 and 1 exist, so index 2 must leave the block empty, whatever the weight.
        ReflectionProbeUtility.UpdateReflectionProbeMaterialProperty(block, new VisibleReflectionProbe(), 2, 1f);
        Assert.True(block.isEmpty);
    }

    private sealed class Sampler : IExecute
    {
        public readonly MaterialPropertyBlock block = new();
        public string[] visible = [];

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
            // Execute is called for several steps; acting on just this one gives a single sample
            // per camera, taken after culling.
            if (processStep != ProcessStep.CameraRenderEnd)
                return;
            visible = pipelineContext.cullingResults.visibleReflectionProbes.Select(p => p.reflectionProbe.name).ToArray();
            ReflectionProbeUtility.SampleReflectionProbe(pipelineContext, block);
        }
    }
}
