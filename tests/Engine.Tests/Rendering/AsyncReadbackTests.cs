using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class AsyncReadbackTests : IDisposable
{
    private readonly RenderingHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ABufferReadbackCompletesOnALaterFrameWithTheData()
    {
        using var buffer = new ComputeBuffer(4, 4);
        buffer.SetData(new[] { 5, 6, 7, 8 });
        var arrived = new List<int[]>();
        var request = AsyncGPUReadback.Request(buffer, 8, 4, r => arrived.Add(r.GetData<int>().ToArray()));
        // The null device has the data at once, but it is handed over only at the start of the next frame.
        Assert.False(request.done);
        Assert.Empty(arrived);
        Assert.Throws<InvalidOperationException>(() => request.GetData<int>().Length);
        host.Host.Step();
        Assert.Equal([6, 7], Assert.Single(arrived));
        Assert.True(request.done);
        Assert.False(request.hasError);
        Assert.Equal(8, request.layerDataSize);
    }

    [Fact]
    public void WaitingCompletesAtOnceAndAFailingCallbackIsLogged()
    {
        using var log = new LogCapture();
        using var buffer = new ComputeBuffer(2, 4);
        var calls = 0;
        var request = AsyncGPUReadback.Request(buffer, _ =>
        {
            calls++;
            throw new InvalidOperationException("callback broke");
        });
        var other = AsyncGPUReadback.Request(buffer, _ => calls++);
        request.WaitForCompletion();
        Assert.True(request.done);
        Assert.Equal(1, calls);
        host.Host.Step();
        Assert.Equal(2, calls);
        Assert.True(other.done);
        Assert.Contains(log.Errors, e => e.StartsWith("[AsyncGPUReadback]", StringComparison.Ordinal) && e.Contains("callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void TextureReadbacksCheckTheirAreaAndReadEveryLayer()
    {
        var array = new Texture2DArray(4, 4, 3, TextureFormat.RGBA32, false);
        Assert.Throws<ArgumentException>(() => AsyncGPUReadback.Request(array, 0, 0, 5, 0, 4, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AsyncGPUReadback.Request(array, 1));
        var request = AsyncGPUReadback.Request(array);
        request.WaitForCompletion();
        Assert.Equal((3, 4 * 4 * 4), (request.layerCount, request.layerDataSize));
        Assert.Equal(64, request.GetData<byte>(2).Length);
    }

    [Fact]
    public void CommandBuffersRequestReadbacksWhenTheyRun()
    {
        using var buffer = new ComputeBuffer(3, 4);
        int[]? data = null;
        host.Execute(cmd =>
        {
            cmd.SetBufferData(buffer, new[] { 1, 2, 3 });
            cmd.RequestAsyncReadback(buffer, r => data = r.GetData<int>().ToArray());
        });
        Assert.Null(data);
        host.Host.Step();
        Assert.Equal([1, 2, 3], data!);
    }
}
