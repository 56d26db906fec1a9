/*
 * Checks what reaches the graphics device when recorded command buffers are executed: draws with
 * their variant and state, bound targets, blits, temporaries and instancing. A test records into a
 * buffer through host.Execute, then reads the draws, calls and bindings kept by the host's
 * recording device. Nothing takes effect while recording, so state inside a buffer is sampled with
 * cmd.Invoke. The last tests cover the pool of command buffers, where the order is get, record,
 * execute, release.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class CommandBufferExecutionTests : IDisposable
{
    private readonly RenderingHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void DrawOfEveryPassRecordsEachPassWithItsVariantAndState()
    {
        var shader = RenderingHost.MakeShader("Test/Draw",
            ("Forward", "#tags LightMode=Forward\n#state Blend [_SrcBlend] [_DstBlend]\n#pragma multi_compile _ FOG_ON\n#pragma shader_feature ALPHA_CLIP"),
            ("DepthOnly", "#state ColorMask 0\n#state ZWrite On"));
        var material = new Material(shader) { name = "Mat" };
        // One keyword is set on the material and the other globally; a pass's variant combines
        // both, but only those it declares. Forward declares the two, DepthOnly none, hence its
        // empty list.
        material.EnableKeyword("ALPHA_CLIP");
        Shader.EnableKeyword("FOG_ON");
        var matrix = Matrix4x4.CreateTranslation(1, 2, 3);
        // With no sub-mesh or pass given, both passes of the shader are drawn, in their declared
        // order.
        host.Execute(cmd => cmd.DrawMesh(RenderingHost.Quad(), matrix, material));

        Assert.Equal(2, host.Device.Draws.Count);
        var forward = host.Device.Draws[0];
        Assert.Equal(("Forward", 0), (forward.PassName, forward.Pass));
        Assert.Equal(["ALPHA_CLIP", "FOG_ON"], forward.Keywords);
        Assert.True(forward.State.blendEnabled);
        // The material has not set either float yet, so these factors are the values it starts
        // with.
        Assert.Equal((BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha), (forward.State.srcBlend, forward.State.dstBlend));
        Assert.Equal(matrix, forward.ObjectToWorld);
        var depth = host.Device.Draws[1];
        Assert.Equal("DepthOnly", depth.PassName);
        Assert.Empty(depth.Keywords);
        Assert.Equal((ColorWriteMask)0, depth.State.colorMask);

        // A material change reaches the next draw; the state follows the material's floats.
        material.SetFloat("_SrcBlend", (float)BlendMode.One);
        // One and Zero mean source * 1 + target * 0, a plain overwrite, so the state reports
        // blending as off.
        material.SetFloat("_DstBlend", (float)BlendMode.Zero);
        Shader.DisableKeyword("FOG_ON");
        host.Device.ClearRecording();
        // Naming sub-mesh 0 and pass 0 limits the draw to Forward, so a single record is expected.
        host.Execute(cmd => cmd.DrawMesh(RenderingHost.Quad(), matrix, material, 0, 0));
        var again = Assert.Single(host.Device.Draws);
        Assert.False(again.State.blendEnabled);
        Assert.Equal(["ALPHA_CLIP"], again.Keywords);
    }

    /// <summary>
    /// Pass 0 needs level 300 and pass 1 needs 100. A limit of 300 still admits pass 0, 200 skips
    /// it and takes pass 1, and 50 admits neither. Without a limit both qualify, yet only the first
    /// of the shared name is drawn.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0)]
    [InlineData(300, 0)]
    [InlineData(200, 1)]
    [InlineData(50, -1)]
    public void EveryPassDrawsTheFirstPassOfEachNameWithinTheLevelOfDetail(int maximumLod, int expectedPass)
    {
        var shader = RenderingHost.MakeShader("Test/Lod", ("Forward", "#lod 300"), ("Forward", "#lod 100"));
        Shader.globalMaximumLOD = maximumLod;
        host.Execute(cmd => cmd.DrawMesh(RenderingHost.Quad(), Matrix4x4.Identity, new Material(shader)));
        if (expectedPass < 0)
            Assert.Empty(host.Device.Draws);
        else
            Assert.Equal(expectedPass, Assert.Single(host.Device.Draws).Pass);
        // The lookup by name must follow the same rule as drawing, with -1 when no pass qualifies.
        Assert.Equal(expectedPass, shader.FindPassWithinLOD("Forward"));
    }

    [Fact]
    public void TargetsResolveToTexturesTheBackBufferAndDepthOnlyBindings()
    {
        var colour = new RenderTexture(64, 32, 24) { name = "Colour" };
        var depthOnly = new RenderTexture(64, 32, 16, RenderTextureFormat.Depth) { name = "Depth" };
        var plain = new RenderTexture(64, 32, 0) { name = "Plain" };
        var bound = new List<(string Colors, string Depth)>();
        // Runs from inside the buffer, so it sees the bindings at that point of execution rather
        // than those left at the end.
        void Capture() => bound.Add((string.Join(",", host.Device.BoundColors.ToArray().Select(Name)), Name(host.Device.BoundDepth)));
        host.Execute(cmd =>
        {
            cmd.SetRenderTarget(colour);
            cmd.Invoke(_ => Capture());
            cmd.SetRenderTarget(depthOnly);
            cmd.Invoke(_ => Capture());
            cmd.SetRenderTarget(plain, depthOnly);
            cmd.Invoke(_ => Capture());
            cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
            cmd.Invoke(_ => Capture());
            cmd.SetRenderTarget(plain);
            cmd.Invoke(_ => Capture());
        });
        // Colour has depth bits and binds as both attachments. A depth-format texture alone leaves
        // no colour attachment. The explicit pair keeps its two textures apart, and Plain, made
        // with 0 depth bits, binds no depth, so the depth texture bound earlier must not linger.
        Assert.Equal(
            [("Colour", "Colour"), ("", "Depth"), ("Plain", "Depth"), ("back buffer", "back buffer"), ("Plain", "none")],
            bound);
        // Binding a target also resets the viewport to its full size, here that of Plain, the last
        // one bound.
        Assert.Equal(new RectInt(0, 0, 64, 32), host.Device.Viewport);
    }

    [Fact]
    public void ABadCommandIsLoggedOnceAndTheRestOfTheBufferRuns()
    {
        using var log = new LogCapture();
        var material = new Material(RenderingHost.MakeShader("Test/Bad", ("P", "")));
        // The second run repeats both faults, yet each message is expected just once over the two
        // runs.
        for (var run = 0; run < 2; run++)
        {
            host.Execute(cmd =>
            {
                cmd.SetRenderTarget("_NoSuchTarget");
                cmd.DrawMesh(RenderingHost.Quad(), Matrix4x4.Identity, material, 5);
                cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
                cmd.ClearRenderTarget(false, true, Color.green);
            });
        }
        // The clear is recorded after both bad commands, so its colour shows that execution went
        // on past them.
        Assert.Equal(Color.green, host.Device.LastClearColor);
        Assert.Empty(host.Device.Draws);
        Assert.Single(log.Errors, e => e.Contains("_NoSuchTarget", StringComparison.Ordinal));
        Assert.Single(log.Errors, e => e.Contains("sub-mesh 5", StringComparison.Ordinal));
    }

    [Fact]
    public void BlitBindsTheSourceAsMainTexAndDrawsIntoTheDestination()
    {
        var source = new RenderTexture(16, 16, 0) { name = "Source" };
        var dest = new RenderTexture(16, 16, 0) { name = "Dest" };
        var depthSource = new RenderTexture(16, 16, 24, RenderTextureFormat.Depth) { name = "DepthSource" };
        var depthDest = new RenderTexture(16, 16, 24, RenderTextureFormat.Depth) { name = "DepthDest" };
        host.Execute(cmd =>
        {
            cmd.Blit(source, dest);
            cmd.Blit(depthSource, depthDest);
            cmd.Blit(dest, dest);
        });
        // Three blits make three draws; the extra copy made for the last one is a texture copy,
        // not a draw.
        Assert.Equal(3, host.Device.Draws.Count);
        var colour = host.Device.Draws[0];
        Assert.Equal("Hidden/Blit", colour.Material.shader!.name);
        Assert.Equal("Dest", colour.Colors.Single().texture!.name);
        // Depth to depth takes another shader and binds no colour target, since the result goes
        // into the depth attachment.
        var depth = host.Device.Draws[1];
        Assert.Equal("Hidden/BlitCopyDepth", depth.Material.shader!.name);
        Assert.Empty(depth.Colors);
        Assert.Equal("DepthDest", depth.Depth.texture!.name);
        // Blitting a texture onto itself reads from a copy.
        Assert.Contains(host.Device.Calls, c => c.StartsWith("CopyTexture 'Dest'", StringComparison.Ordinal));
        // The copy made for the self-blit comes from the pool and must be back there by now.
        Assert.Equal(0, RenderTexturePool.InUseCount);
    }

    [Fact]
    public void NamedTemporariesAreGlobalTexturesUntilTheImmediateExecutionEnds()
    {
        var id = Shader.PropertyToID("_Scratch");
        RenderTexture? during = null;
        host.Execute(cmd =>
        {
            cmd.GetTemporaryRT(id, 32, 16, 24, FilterMode.Bilinear, RenderTextureFormat.ARGBHalf);
            cmd.SetRenderTarget(id);
            // The global is read during execution because the temporary is released when the
            // buffer ends.
            cmd.Invoke(_ => during = Shader.GetGlobalTexture(id) as RenderTexture);
        });
        Assert.NotNull(during);
        Assert.Equal((32, 16, 24, RenderTextureFormat.ARGBHalf, FilterMode.Bilinear), (during.width, during.height, during.depth, during.format, during.filterMode));
        Assert.Equal(during, host.Device.BoundColors[0].texture);
        Assert.Equal(0, RenderTexturePool.InUseCount);
        // The released texture is kept for reuse rather than destroyed, which is also why its
        // properties could still be read above.
        Assert.Equal(1, RenderTexturePool.FreeCount);

        // Inside a camera scope they live until the scope ends.
        Graphics.Executor.BeginScope();
        host.Execute(cmd => cmd.GetTemporaryRT(id, 32, 16));
        // Execution has returned, but the open scope still holds the temporary. Without the
        // matching EndScope it would stay in use.
        Assert.Equal(1, RenderTexturePool.InUseCount);
        Graphics.Executor.EndScope();
        Assert.Equal(0, RenderTexturePool.InUseCount);
    }

    [Fact]
    public void InstancedAndIndirectDrawsUseTheInstancingVariant()
    {
        var shader = RenderingHost.MakeShader("Test/Instancing", ("P", "#pragma multi_compile_instancing"));
        var material = new Material(shader) { enableInstancing = true };
        // Five 4-byte values, 20 bytes, are the arguments of one indirect draw.
        using var args = new ComputeBuffer(5, 4, ComputeBufferType.IndirectArguments);
        var matrices = Enumerable.Range(0, 5).Select(i => Matrix4x4.CreateTranslation(i, 0, 0)).ToArray();
        host.Execute(cmd =>
        {
            cmd.DrawMeshInstanced(RenderingHost.Quad(), 0, material, 0, matrices, 3);
            cmd.DrawMeshInstancedIndirect(RenderingHost.Quad(), 0, material, 0, args);
            cmd.DrawMesh(RenderingHost.Quad(), Matrix4x4.Identity, material, 0, 0);
        });
        // The explicit count of 3 wins over the five matrices. An indirect draw records -1 because
        // its count lies in the buffer, and a plain draw records 0.
        Assert.Equal([3, -1, 0], host.Device.Draws.Select(d => d.InstanceCount));
        // Enabling instancing on the material only permits the variant; the plain draw of the same
        // material still goes without the keyword.
        Assert.Equal([["INSTANCING_ON"], ["INSTANCING_ON"], []], host.Device.Draws.Select(d => d.Keywords.ToArray()));
        // Starting at byte 4 leaves 16 of the 20 bytes, too few for a full set of arguments.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.Executor.DrawIndirect(RenderingHost.Quad(), 0, material, 0, args, 4, null));
    }

    [Fact]
    public void PooledBuffersRecordAndRunWithoutAllocatingOnceWarm()
    {
        var material = new Material(RenderingHost.MakeShader("Test/Steady", ("P", "")));
        var mesh = RenderingHost.Quad();
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.red);
        var target = new RenderTexture(8, 8, 0);
        // Recording is off so that the device's own lists do not show up as allocations.
        host.Device.Recording = false;
        void Frame()
        {
            var cmd = CommandBufferPool.Get("Steady");
            cmd.SetRenderTarget(target);
            cmd.ClearRenderTarget(true, true, Color.black);
            cmd.SetGlobalVector("_Steady", Vector4.One);
            for (var i = 0; i < 200; i++)
                cmd.DrawMesh(mesh, Matrix4x4.Identity, material, 0, 0, i % 2 == 0 ? block : null);
            Graphics.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
        // Unmeasured frames fill the pool and let the buffers grow to the size of 200 draws; the
        // measured frame then reuses them.
        Frame();
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void PoolHandsOutNamedBuffersAndIgnoresADoubleRelease()
    {
        var a = CommandBufferPool.Get("First");
        a.ClearRenderTarget(true, true, Color.black);
        CommandBufferPool.Release(a);
        // If the second release stored the buffer again, the next two Get calls would return the
        // same object and two owners would record into it.
        CommandBufferPool.Release(a);
        var b = CommandBufferPool.Get("Second");
        var c = CommandBufferPool.Get("Third");
        Assert.Same(a, b);
        Assert.NotSame(b, c);
        // The reused buffer carries the new name and none of the commands recorded under the old
        // one.
        Assert.Equal(("Second", 0), (b.name, b.commandCount));
    }

    /// <summary>
    /// Labels an attachment for comparison; the texture is read only for the Texture kind, and
    /// other kinds fall through to "none".
    /// </summary>
    private static string Name(TargetAttachment a) => a.kind switch
    {
        TargetAttachmentKind.BackBuffer => "back buffer",
        TargetAttachmentKind.Texture => a.texture!.name,
        _ => "none",
    };
}
