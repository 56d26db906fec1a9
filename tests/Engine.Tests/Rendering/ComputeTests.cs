/*
 * Checks compute shaders, compute buffers and asynchronous execution against the host's recording
 * device. Shaders are parsed from source text, dispatched directly or through command buffers, and
 * the device's dispatch and call lists show what ran. Buffer contents are read back with GetData,
 * so copies and counters are checked by value. A command buffer flagged for asynchronous compute
 * may hold compute work only; the flag is set before anything is recorded and the rule is enforced
 * when the buffer is executed.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ComputeTests : IDisposable
{
    private const string Source = """
        #compute Test/Kernels
        #kernel Clear 64 1 1
        #kernel Blur 8 8 1
        #pragma multi_compile _ WIDE
        layout(std430) buffer _Data { uint data[]; };
        void Clear() { data[gl_GlobalInvocationID.x] = 0u; }
        void Blur() { }
        """;

    private readonly RenderingHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void KernelsHaveNamesSizesAndKeywordVariants()
    {
        var cs = ComputeShader.FromSource(Source);
        Assert.Equal("Test/Kernels", cs.name);
        Assert.Equal(1, cs.FindKernel("Blur"));
        Assert.True(cs.HasKernel("Clear"));
        Assert.False(cs.HasKernel("Sharpen"));
        // HasKernel is the query for a name that may be missing; FindKernel treats a missing one
        // as an error.
        Assert.Throws<ArgumentException>(() => cs.FindKernel("Sharpen"));
        cs.GetKernelThreadGroupSizes(1, out var x, out var y, out var z);
        Assert.Equal((8u, 8u, 1u), (x, y, z));
        // Directive lines are blanked, so the code keeps the file's line numbers.
        Assert.Equal(5, cs.Body.Split('\n').ToList().FindIndex(l => l.Contains("_Data", StringComparison.Ordinal)) + 1);
        // The mask is worked out from the keywords enabled at the time of the call, so a stored
        // one goes stale when a keyword changes.
        var plain = cs.VariantMask(0);
        cs.EnableKeyword("WIDE");
        Assert.NotEqual(plain, cs.VariantMask(0));
        Assert.Equal(["WIDE"], cs.Kernel(0).Keywords.KeywordsOf(cs.VariantMask(0)));
    }

    /// <summary>
    /// The kernel lines fail for a missing size, a size of zero, a name starting with a digit and a
    /// repeated name, which is reported at its second use. Source with no kernel has no line to
    /// blame, so its message says what is missing.
    /// </summary>
    [Theory]
    [InlineData("#kernel Main 64 1\nvoid Main() {}", "line 1")]
    [InlineData("#kernel Main 0 1 1\nvoid Main() {}", "line 1")]
    [InlineData("#kernel 9Main 1 1 1", "line 1")]
    [InlineData("#kernel A 1 1 1\n#kernel A 2 2 2", "line 2")]
    [InlineData("void main() {}", "no #kernel")]
    public void BadSourceNamesTheLine(string source, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ComputeShader.FromSource(source));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DispatchesAreCheckedAndRecorded()
    {
        var cs = ComputeShader.FromSource(Source);
        // Three 4-byte values, 12 bytes, hold the group counts of one indirect dispatch.
        using var args = new ComputeBuffer(3, 4, ComputeBufferType.IndirectArguments) { name = "Args" };
        cs.Dispatch(0, 2, 1, 1);
        cs.DispatchIndirect(1, args);
        Assert.Throws<ArgumentOutOfRangeException>(() => cs.Dispatch(0, 0, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => cs.Dispatch(5, 1, 1, 1));
        // From byte 4 only 8 of the 12 bytes remain, so the three counts would run past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => cs.DispatchIndirect(0, args, 4));
        // The three refused calls leave no record. The indirect dispatch shows 0 groups because
        // its counts are in the buffer.
        Assert.Equal([("Clear", 2), ("Blur", 0)], host.Device.Dispatches.Select(d => (d.KernelName, d.GroupsX)));
        Assert.Same(args, host.Device.Dispatches[1].Arguments);
    }

    [Fact]
    public void BufferDataAndCountersRoundTripThroughCommandBuffers()
    {
        using var append = new ComputeBuffer(8, 4, ComputeBufferType.Append);
        using var args = new ComputeBuffer(5, 4, ComputeBufferType.IndirectArguments);
        args.SetData(new uint[] { 6, 0, 0, 0, 0 });
        host.Execute(cmd =>
        {
            // The counter is independent of capacity: 37 is accepted on a buffer of 8 elements.
            cmd.SetBufferCounterValue(append, 37);
            // The destination offset is in bytes, so 4 addresses the second value: 6 stays and the
            // 0 after it becomes 37.
            cmd.CopyCounterValue(append, args, 4);
            // Copies 2 values from source index 0 to buffer index 2, which gives 0, 0, 9, 8. These
            // offsets count elements, not bytes.
            cmd.SetBufferData(append, new uint[] { 9, 8 }, 0, 2, 2);
        });
        var read = new uint[5];
        args.GetData(read);
        Assert.Equal([6u, 37u, 0u, 0u, 0u], read);
        var items = new uint[4];
        append.GetData(items);
        Assert.Equal([0u, 0u, 9u, 8u], items);
        // Writing data does not move the counter; it still holds the value set explicitly.
        Assert.Equal(37u, host.Device.GetBufferCounter(append));
    }

    [Fact]
    public void BufferMisuseIsAnError()
    {
        // A stride of 6 is not a multiple of 4 and is refused, as is a count of zero on the next
        // line.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComputeBuffer(4, 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComputeBuffer(0, 4));
        using var plain = new ComputeBuffer(4, 4);
        using var target = new ComputeBuffer(2, 4);
        // Only buffers created with a counter have one to set or copy; a plain buffer must say so
        // rather than report zero.
        Assert.Throws<InvalidOperationException>(() => plain.SetCounterValue(1));
        Assert.Throws<InvalidOperationException>(() => ComputeBuffer.CopyCount(plain, target, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => plain.SetData(new int[5]));
        using var counted = new ComputeBuffer(4, 4, ComputeBufferType.Counter);
        // The target is 8 bytes long, so a 4-byte count written at 6 would end at 10.
        Assert.Throws<ArgumentOutOfRangeException>(() => ComputeBuffer.CopyCount(counted, target, 6));
        // Releasing makes the object unusable but not null. The using declaration disposes it
        // again at the end, so a second release must do no harm.
        plain.Release();
        Assert.False(plain.IsValid());
        Assert.Throws<ObjectDisposedException>(() => plain.SetData(new int[1]));
    }

    [Fact]
    public void AsyncComputeBuffersRunComputeWorkOnlyAndAllocateNothing()
    {
        using var log = new Engine.Tests.Core.LogCapture();
        var cs = ComputeShader.FromSource(Source);
        using var data = new ComputeBuffer(64, 4) { name = "Data" };
        var cmd = new CommandBuffer { name = "Async" };
        cmd.SetExecutionFlags(CommandBufferExecutionFlags.AsyncCompute);
        cmd.SetComputeBufferParam(cs, 0, "_Data", data);
        cmd.SetComputeIntParam(cs, "_Count", 64);
        cmd.DispatchCompute(cs, 0, 1, 1, 1);
        // The flag may not change once commands are recorded, because it decides which commands
        // the buffer may hold.
        Assert.Throws<InvalidOperationException>(() => cmd.SetExecutionFlags(CommandBufferExecutionFlags.None));

        Graphics.ExecuteCommandBufferAsync(cmd, ComputeQueueType.Default);
        // Execution does not use the buffer up, and one flagged as asynchronous can also run on
        // the graphics queue.
        Graphics.ExecuteCommandBuffer(cmd);
        Assert.Equal(2, host.Device.Dispatches.Count);
        // The two runs above serve as the warm-up; recording is turned off so that the device's
        // lists add no allocations.
        host.Device.Recording = false;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Graphics.ExecuteCommandBufferAsync(cmd, ComputeQueueType.Background);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(log.Errors);

        // Clearing forgets the flag, so a pooled buffer comes back ordinary.
        cmd.Clear();
        Assert.Equal(CommandBufferExecutionFlags.None, cmd.executionFlags);
    }

    [Fact]
    public void AFenceSignalledOnTheComputeQueueOrdersTheGraphicsBufferThatWaitsOnIt()
    {
        using var log = new Engine.Tests.Core.LogCapture();
        var cs = ComputeShader.FromSource(Source);
        using var data = new ComputeBuffer(64, 4) { name = "Data" };
        var fence = new GraphicsFence();
        var culling = new CommandBuffer { name = "Culling" };
        culling.SetExecutionFlags(CommandBufferExecutionFlags.AsyncCompute);
        culling.SetComputeBufferParam(cs, 0, "_Data", data);
        culling.DispatchCompute(cs, 0, 1, 1, 1);
        // The signal is recorded after the dispatch, so a passed fence means the work before it
        // has been submitted.
        culling.SignalGraphicsFence(fence);
        var draw = new CommandBuffer { name = "Draw" };
        draw.WaitOnGraphicsFence(fence);

        Graphics.ExecuteCommandBufferAsync(culling, ComputeQueueType.Default);
        Assert.True(fence.passed);
        Graphics.ExecuteCommandBuffer(draw);
        // The wait consumes the signal, so each wait needs a signal of its own.
        Assert.False(fence.passed);
        // The first word of a recorded call is its kind; the filter drops other calls and leaves
        // the order of these three.
        Assert.Equal(["Dispatch", "SignalFence", "WaitOnFence"], host.Device.Calls.Select(c => c.Split(' ')[0]).Where(c => c is "Dispatch" or "SignalFence" or "WaitOnFence"));
        Assert.Empty(log.Errors);

        // A wait that nothing signalled is a recording fault: said once, the buffer still runs.
        Graphics.ExecuteCommandBuffer(draw);
        // Running it twice shows that the repeated fault is logged only once.
        Graphics.ExecuteCommandBuffer(draw);
        Assert.Contains("'Draw' waits on a fence", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("draw")]
    [InlineData("blit")]
    [InlineData("target")]
    public void AnAsyncComputeBufferWithGraphicsWorkIsRefusedWhole(string graphics)
    {
        using var log = new Engine.Tests.Core.LogCapture();
        var cs = ComputeShader.FromSource(Source);
        var rt = new RenderTexture(4, 4, 0) { name = "RT" };
        var cmd = new CommandBuffer { name = "Mixed" };
        cmd.SetExecutionFlags(CommandBufferExecutionFlags.AsyncCompute);
        // Valid compute work comes first, so an empty dispatch list proves that the whole buffer
        // is refused, not just the graphics command.
        cmd.DispatchCompute(cs, 0, 1, 1, 1);
        switch (graphics)
        {
            case "draw":
                cmd.DrawMesh(RenderingHost.Quad(), System.Numerics.Matrix4x4.Identity, new Material(RenderingHost.MakeShader("Test/Any", ("P", ""))));
                break;
            case "blit":
                cmd.Blit(rt, BuiltinRenderTextureType.CameraTarget);
                break;
            default:
                cmd.SetRenderTarget(rt);
                break;
        }
        // Recording the graphics command raised no error; the refusal comes here, as a logged
        // message rather than an exception.
        Graphics.ExecuteCommandBuffer(cmd);
        Assert.Empty(host.Device.Calls);
        Assert.Empty(host.Device.Dispatches);
        Assert.Contains("asynchronous compute", Assert.Single(log.Errors), StringComparison.Ordinal);

        // After the host steps, the same refusal is logged again, which makes two errors in all.
        // The recording is cleared so the next check sees only the asynchronous call.
        host.Host.Step();
        host.Device.ClearRecording();
        Graphics.ExecuteCommandBufferAsync(cmd, ComputeQueueType.Urgent);
        Assert.Empty(host.Device.Dispatches);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void RandomWriteAndConstantBufferSizeComeFromTheDevice()
    {
        Assert.True(SystemInfo.SupportsRandomWrite(RenderTextureFormat.RHalf));
        Assert.True(SystemInfo.SupportsRandomWrite(RenderTextureFormat.RFloat));
        Assert.False(SystemInfo.SupportsRandomWrite(RenderTextureFormat.Depth));
        Assert.Equal(16384, SystemInfo.maxConstantBufferSize);
        // Replaces only the set of writable formats and keeps the other capabilities. The answer
        // for RHalf then turns from true to false, so SystemInfo must read the device on each call
        // instead of keeping an earlier result.
        host.Device.Caps = GraphicsCaps.Null with { randomWriteFormats = new HashSet<RenderTextureFormat> { RenderTextureFormat.RFloat } };
        Assert.False(SystemInfo.SupportsRandomWrite(RenderTextureFormat.RHalf));
        Assert.True(SystemInfo.SupportsRandomWrite(RenderTextureFormat.RFloat));
    }
}
