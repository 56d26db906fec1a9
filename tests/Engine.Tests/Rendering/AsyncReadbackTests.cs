/*
 * Exercises GPU readbacks on a hosted null device, from request to delivery. A request is pending
 * until the host steps a frame or the caller waits on it; then its callback runs and its data can
 * be read. The tests cover buffer ranges, caller-owned destination arrays, failing callbacks,
 * texture layers and requests queued in command buffers. xUnit builds a new instance per test, so
 * each test has its own host.
 */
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
        // Size and offset are in bytes: 8 bytes starting at byte 4 skip the first int and cover
        // the next two, hence 6 and 7.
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
    public void AReadbackIntoTheCallersArrayReusesItsRecordAndAllocatesNothingOnceWarm()
    {
        host.Device.Recording = false;
        using var buffer = new ComputeBuffer(1000, 4) { name = "Answers" };
        var destination = new byte[4000];
        var values = new int[1000];
        // Room for 16 sums means the eight adds never grow the list, which would otherwise count
        // as an allocation inside the measured span.
        var sums = new List<int>(16);
        Action<AsyncGPUReadbackRequest> onArrived = r =>
        {
            var sum = 0;
            foreach (var v in r.GetData<int>())
                sum += v;
            sums.Add(sum);
        };
        AsyncGPUReadbackRequest first = default;
        long allocated = 0;
        for (var frame = 0; frame < 8; frame++)
        {
            values[frame] = frame + 1;
            buffer.SetData(values);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var request = AsyncGPUReadback.Request(buffer, 4000, destination, onArrived);
            request.WaitForCompletion();
            // The first two rounds are warm-up and stay out of the total; from the third on,
            // request, wait and callback together must allocate nothing on this thread.
            if (frame >= 2)
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame == 0)
            {
                first = request;
                Assert.Equal(1, first.GetData<int>()[0]);
            }
        }

        // Each readback saw the buffer as it was when requested: 1, 1 + 2, 1 + 2 + 3, ...
        Assert.Equal(Enumerable.Range(1, 8).Select(n => n * (n + 1) / 2), sums);
        Assert.Equal(values[7], BitConverter.ToInt32(destination, 7 * 4));
        // The record of the first request now serves a later one: the old handle says so instead of showing new data.
        Assert.True(first.hasError);
        Assert.Throws<InvalidOperationException>(() => first.GetData<int>().Length);
        Assert.Equal(0, allocated);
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
        // Waiting on the first request leaves this one pending, so the count is 1 after the wait
        // and 2 only after the step.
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
        // A width of 5 exceeds the 4-pixel texture, and mip 1 does not exist because the array was
        // created without a mip chain.
        Assert.Throws<ArgumentException>(() => AsyncGPUReadback.Request(array, 0, 0, 5, 0, 4, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AsyncGPUReadback.Request(array, 1));
        var request = AsyncGPUReadback.Request(array);
        request.WaitForCompletion();
        // Each layer holds 4 x 4 pixels of 4 bytes, 64 bytes in all, and the size is reported per
        // layer rather than for all three.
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
        // Executing the commands only issues the request; the callback still waits for the next
        // frame.
        Assert.Null(data);
        host.Host.Step();
        Assert.Equal([1, 2, 3], data!);
    }
}
