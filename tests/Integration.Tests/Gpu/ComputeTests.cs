/*
 * Runs compute work on the window fixture's device and follows the results to where they are used.
 * In one test a kernel appends items, the append count is copied into an indirect argument buffer,
 * and the draw it drives lights one grid cell per instance, so the count reaches the draw without
 * passing through the CPU. The other requests a readback from inside a rendered frame and then
 * runs an EngineRuntime frame by frame until the callback fires.
 */
using System.Numerics;
using Engine;
using Object = Engine.Object;
using Engine.Hosting;
using Engine.Rendering;

namespace Integration.Tests.Gpu;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they don't overlap on the fixture's
/// device or the static log event.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ComputeTests
{
    /// <summary>
    /// Fills four rows of the 8-wide grid and five cells of the fifth, and stays below the 64
    /// invocations of one group.
    /// </summary>
    private const int Items = 37;

    /// <summary>
    /// atomicAdd returns the count before the addition, so the items are packed from slot 0 without
    /// gaps, though in no fixed order.
    /// </summary>
    private const string AppendSource = """
        #compute Test/Append
        #kernel AppendItems 64 1 1
        layout(std430) buffer _Items { uint items[]; };
        layout(std430) buffer _Items_Counter { uint itemCount; };
        uniform int _Wanted;
        void AppendItems()
        {
            uint id = gl_GlobalInvocationID.x;
            if (id < uint(_Wanted))
            {
                uint slot = atomicAdd(itemCount, 1u);
                items[slot] = id * 10u;
            }
        }
        """;

    // Instance i lights cell i of an 8-wide grid of 40 x 36 pixel cells.
    private const string CellsSource = """
        #shader Test/Cells
        #pass Unlit
        #state Cull Off
        #vertex
        layout(location = 0) in vec3 inPosition;
        void main()
        {
            vec2 cell = vec2(gl_InstanceID % 8, gl_InstanceID / 8);
            vec2 corner = cell * vec2(0.25, 0.4) - 1.0;
            gl_Position = vec4(corner + (inPosition.xy * 0.5 + 0.5) * vec2(0.2, 0.3), 0.0, 1.0);
        }
        #fragment
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;

    private readonly WindowFixture fixture;

    public ComputeTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void AppendedCountDrivesAnIndirectDrawOfThatManyInstances()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var compute = ComputeShader.FromSource(AppendSource);
            var kernel = compute.FindKernel("AppendItems");
            compute.GetKernelThreadGroupSizes(kernel, out var gx, out _, out _);
            // The test dispatches a single group, which must be large enough for all 37 items.
            Assert.Equal(64u, gx);
            using var items = new ComputeBuffer(64, 4, ComputeBufferType.Append) { name = "Items" };
            var quad = GpuKit.Quad();
            using var args = new ComputeBuffer(5, 4, ComputeBufferType.IndirectArguments) { name = "Args" };
            // The five values are index count, instance count, first index, base vertex and first
            // instance. The instance count starts at 0, so nothing is drawn unless the GPU fills
            // it in.
            args.SetData(new uint[] { quad.GetIndexCount(0), 0, 0, 0, 0 });
            var target = GpuKit.Target("Cells");
            var material = new Material(Shader.FromSource(CellsSource));

            var cmd = new CommandBuffer { name = "Append and draw" };
            cmd.SetBufferCounterValue(items, 0);
            cmd.SetComputeIntParam(compute, "_Wanted", Items);
            cmd.SetComputeBufferParam(compute, kernel, "_Items", items);
            cmd.DispatchCompute(compute, kernel, 1, 1, 1);
            // Byte offset 4 is the second value, the instance count. The copy has to come after
            // the dispatch that produces the count and before the draw that reads it.
            cmd.CopyCounterValue(items, args, 4);
            cmd.SetRenderTarget(target);
            cmd.ClearRenderTarget(true, true, Color.black);
            cmd.DrawMeshInstancedIndirect(quad, 0, material, 0, args);
            Graphics.ExecuteCommandBuffer(cmd);

            var counts = new uint[5];
            args.GetData(counts);
            Assert.Equal((uint)Items, counts[1]);
            var appended = new uint[64];
            items.GetData(appended);
            Assert.Equal(Enumerable.Range(0, Items).Select(i => (uint)(i * 10)), appended.Take(Items).Order());

            var pixels = GpuKit.Read(target);
            var lit = 0;
            // Looks at 40 cells, three more than should be lit, so extra instances are noticed
            // too. Each instance covers about 32 x 27 pixels from its cell's corner, and the
            // sample 20 pixels in on both axes falls inside: cell 36 is read at (180, 164).
            for (var cell = 0; cell < 40; cell++)
            {
                var x = (cell % 8) * 40 + 20;
                var y = (cell / 8) * 36 + 20;
                if (GpuKit.Pixel(pixels, x, y).R > 200)
                    lit++;
            }
            Assert.Equal(Items, lit);
            Object.DestroyImmediate(target);
        });
    }

    [Fact]
    public void AsyncReadbackArrivesOnALaterFrameWithTheData()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            using var buffer = new ComputeBuffer(16, 4) { name = "Readback source" };
            buffer.SetData(Enumerable.Range(1, 16).Select(i => i * i).ToArray());
            using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
            runtime.BootFromJson(HeadlessHost.EmptySceneJson);
            // Frame numbers, with -1 for not yet; the guard in the renderer and the polling loop
            // both rely on it.
            var requestedIn = -1;
            var arrivedIn = -1;
            int[]? data = null;
            runtime.Renderer = _ =>
            {
                // The renderer is called again on later frames, and this keeps it to one request.
                if (requestedIn >= 0)
                    return;
                requestedIn = Time.frameCount;
                var cmd = new CommandBuffer { name = "Readback" };
                cmd.RequestAsyncReadback(buffer, request =>
                {
                    arrivedIn = Time.frameCount;
                    // A failed request leaves the data null, so the comparison at the end fails.
                    data = request.hasError ? null : request.GetData<int>().ToArray();
                });
                Graphics.ExecuteCommandBuffer(cmd);
            };
            var errors = new List<string>();
            void OnLog(string message, string stack, LogType type)
            {
                if (type is LogType.Error or LogType.Exception)
                    errors.Add(message);
            }
            Debug.logMessageReceived += OnLog;
            runtime.RunFrame(1f / 60f);
            // The callback must not fire within the frame that made the request; the request has
            // to be still pending.
            Assert.Equal(-1, arrivedIn);
            Assert.Equal(1, AsyncGPUReadback.pendingCount);
            // Frames of an empty scene take microseconds; the GPU copy behind the fence may take longer. Poll for a while.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The callback sets arrivedIn during one of these frames, which ends the loop. The
            // ten-second limit turns a lost readback into a failed assertion instead of a hang.
            while (arrivedIn < 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                runtime.RunFrame(1f / 60f);
                Thread.Sleep(1);
            }
            Debug.logMessageReceived -= OnLog;
            // Logged errors don't fail the test by themselves; they are only shown here to explain
            // a readback that never came.
            Assert.True(arrivedIn > requestedIn, $"requested in frame {requestedIn}, arrived in {arrivedIn}; {AsyncGPUReadback.pendingCount} pending; {string.Join(" | ", errors)}");
            Assert.Equal(Enumerable.Range(1, 16).Select(i => i * i), data);
            Assert.Equal(0, AsyncGPUReadback.pendingCount);
        });
    }
}
