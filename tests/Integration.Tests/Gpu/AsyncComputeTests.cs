/*
 * Runs compute and draw command buffers on the window fixture's GL device and checks the results
 * in buffers, pixels and the error log. Each test passes its body to fixture.Invoke and opens a
 * GpuKit scope there before it creates any shader, buffer or target. Shader text comes from
 * constants, literals or the include dictionary, which the Include method serves to the shader
 * loader. The tests that expect or rule out failures wrap the work in CaptureErrors, since the
 * engine reports compile errors and refused buffers as log messages.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Object = Engine.Object;

namespace Integration.Tests.Gpu;

/// <summary>Compute shaders with includes, buffers flagged for asynchronous compute and the compute capabilities, on the GL device.</summary>
[Collection(WindowCollection.Name)]
public sealed class AsyncComputeTests
{
    /// <summary>
    /// Less than the kernel's group size of 64, so in a single group 37 invocations append and the
    /// other 27 must not. A count of 64 would mean the _Wanted limit had no effect.
    /// </summary>
    private const int Items = 37;
    /// <summary>
    /// Width times height must stay 1000, one pixel for each value. ShowSource has the 40 written
    /// into its index sum, so the two change together.
    /// </summary>
    private const int ValueWidth = 40;
    private const int ValueHeight = 25;

    /// <summary>
    /// Keys must match the path in the #include line exactly, as the comparison is ordinal. The
    /// undefined name in broken.glsl has to stay on its third line, because a test checks for that
    /// line number.
    /// </summary>
    private static readonly Dictionary<string, string> includes = new(StringComparer.Ordinal)
    {
        ["gpu/common.glsl"] = """
            #include "math.glsl"
            layout(std430) buffer _Items { uint items[]; };
            layout(std430) buffer _Items_Counter { uint itemCount; };
            """,
        ["gpu/math.glsl"] = "uint Scaled(uint id) { return id * 10u; }\n",
        ["gpu/broken.glsl"] = "// a helper\nfloat Broken()\n{ return undefinedThing; }\n",
    };

    // Kernel-written values 0..999 read back by a fragment shader, one per pixel of a 40 x 25 target.
    private const string FillSource = """
        #compute Test/Fill
        #kernel Fill 64 1 1
        layout(std430) buffer _Values { float values[]; };
        void Fill() { uint i = gl_GlobalInvocationID.x; if (i < 1000u) values[i] = float(i); }
        """;

    /// <summary>
    /// An 8-bit channel can't hold values up to 999, so red carries the remainder and green the
    /// number of whole 256s: 600 becomes red 88, green 2. gl_FragCoord lies at pixel centres, so
    /// the int casts cut it down to the pixel's column and row.
    /// </summary>
    private const string ShowSource = """
        #shader Test/ShowValues
        #pass Unlit
        #state Cull Off
        #state ZTest Always
        #vertex
        layout(location = 0) in vec3 inPosition;
        void main() { gl_Position = vec4(inPosition.xy, 0.0, 1.0); }
        #fragment
        layout(std430) buffer _Values { float values[]; };
        out vec4 fragColor;
        void main()
        {
            float v = values[int(gl_FragCoord.y) * 40 + int(gl_FragCoord.x)];
            fragColor = vec4(mod(v, 256.0) / 255.0, floor(v / 256.0) / 255.0, 0.0, 1.0);
        }
        """;

    private readonly WindowFixture fixture;

    public AsyncComputeTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// An unknown path gives null instead of an exception.
    /// </summary>
    private static string? Include(string path) => includes.GetValueOrDefault(path);

    /// <summary>
    /// Gathers the Error and Exception messages logged while the action runs; warnings and plain
    /// logs are dropped. An exception thrown by the action passes through to the test, and no list
    /// is returned.
    /// </summary>
    private static List<string> CaptureErrors(Action action)
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception)
                errors.Add(message);
        }
        Debug.logMessageReceived += OnLog;
        try
        {
            action();
        }
        finally
        {
            // Runs even when the action throws, so the handler doesn't stay on the static event
            // into later tests.
            Debug.logMessageReceived -= OnLog;
        }
        return errors;
    }

    [Fact]
    public void AKernelBuiltFromNestedIncludesAppendsItsItems()
    {
        fixture.Invoke(() =>
        {
            // Declared first, so it is disposed last, after the compute buffers declared below it.
            using var scope = GpuKit.Use(fixture);
            // common.glsl includes math.glsl, and the kernel includes math.glsl again: the second copy is skipped.
            var compute = ComputeShader.FromSource("""
                #compute Test/IncludedAppend
                #kernel AppendItems 64 1 1
                #include "gpu/common.glsl"
                #include "gpu/math.glsl"
                uniform int _Wanted;
                void AppendItems()
                {
                    uint id = gl_GlobalInvocationID.x;
                    if (id < uint(_Wanted))
                        items[atomicAdd(itemCount, 1u)] = Scaled(id);
                }
                """, includes: Include);
            var kernel = compute.FindKernel("AppendItems");
            using var items = new ComputeBuffer(64, 4, ComputeBufferType.Append) { name = "Items" };
            using var count = new ComputeBuffer(1, 4) { name = "Count" };
            var errors = CaptureErrors(() =>
            {
                var cmd = new CommandBuffer { name = "Append" };
                // The kernel adds to whatever the counter holds and uses the old value as the
                // slot. Without this reset the items might not start at slot 0 and the count might
                // not be 37.
                cmd.SetBufferCounterValue(items, 0);
                cmd.SetComputeIntParam(compute, "_Wanted", Items);
                // Only _Items is bound by name, yet the kernel counts through _Items_Counter. The
                // count read below is right only if that block is the append buffer's own counter.
                cmd.SetComputeBufferParam(compute, kernel, "_Items", items);
                cmd.DispatchCompute(compute, kernel, 1, 1, 1);
                // Recorded after the dispatch, so the copy takes the final count; the 0 is the
                // byte offset in the destination.
                cmd.CopyCounterValue(items, count, 0);
                Graphics.ExecuteCommandBuffer(cmd);
            });
            Assert.Empty(errors);
            var n = new uint[1];
            count.GetData(n);
            Assert.Equal((uint)Items, n[0]);
            var appended = new uint[64];
            items.GetData(appended);
            // Slots are handed out in whatever order the invocations reach atomicAdd, so the
            // values are sorted before they are compared with 0, 10, up to 360. Slots from 37 on
            // are not checked.
            Assert.Equal(Enumerable.Range(0, Items).Select(i => (uint)(i * 10)), appended.Take(Items).Order());
        });
    }

    [Fact]
    public void ACompileErrorInAnIncludedFileNamesThatFileAndLine()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var compute = ComputeShader.FromSource("#compute Test/BrokenInclude\n#kernel K 1 1 1\n#include \"gpu/broken.glsl\"\nvoid K() { Broken(); }\n", includes: Include);
            // Only the dispatch is captured, so the compile error has to be logged there and not
            // earlier by FromSource.
            var errors = CaptureErrors(() => compute.Dispatch(0, 1, 1, 1));
            // Fails on none and on more than one match, but tolerates other errors that don't name
            // this shader.
            var error = Assert.Single(errors, e => e.Contains("Test/BrokenInclude", StringComparison.Ordinal));
            // Line 3 of broken.glsl is "{ return undefinedThing; }".
            Assert.Contains("gpu/broken.glsl line 3", error, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void ValuesAnAsyncComputeBufferWritesAreReadByTheNextDraw()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var fill = ComputeShader.FromSource(FillSource);
            using var values = new ComputeBuffer(1000, 4) { name = "Values" };
            // Starts from known zeros: if the draw missed the kernel's writes, value 500 would
            // show as (0, 0) and not as (244, 1).
            values.SetData(new float[1000]);
            var target = new RenderTexture(ValueWidth, ValueHeight, 0) { name = "Values target" };
            var material = new Material(Shader.FromSource(ShowSource));
            var quad = GpuKit.Quad();
            var errors = CaptureErrors(() =>
            {
                var compute = new CommandBuffer { name = "Fill values" };
                compute.SetExecutionFlags(CommandBufferExecutionFlags.AsyncCompute);
                compute.SetComputeBufferParam(fill, 0, "_Values", values);
                // 16 groups of 64 make 1024 invocations, enough for 1000 values; the kernel's own
                // bounds test stops the last 24 from writing past the buffer.
                compute.DispatchCompute(fill, 0, 16, 1, 1);
                // Neither buffer records a fence or a wait, so the draw must see these writes
                // through the order of submission alone.
                Graphics.ExecuteCommandBufferAsync(compute, ComputeQueueType.Default);

                var draw = new CommandBuffer { name = "Show values" };
                draw.SetGlobalBuffer("_Values", values);
                draw.SetRenderTarget(target);
                draw.ClearRenderTarget(true, true, Color.black);
                draw.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
                draw.DrawMesh(quad, Matrix4x4.Identity, material);
                Graphics.ExecuteCommandBuffer(draw);
            });
            Assert.Empty(errors);
            var pixels = GpuKit.Read(target);
            // Value 999 belongs at pixel (39, 24) with red 231 and green 3. The row width is
            // passed because this target has its own size.
            for (var i = 0; i < 1000; i++)
                GpuKit.AssertPixel(pixels, i % ValueWidth, i / ValueWidth, i % 256, i / 256, 0, ValueWidth);
            Object.DestroyImmediate(target);
        });
    }

    [Fact]
    public void AnAsyncComputeBufferHoldingADrawIsRefusedAndChangesNoPixel()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var target = GpuKit.Target("Refused draw");
            var white = new Material(GpuKit.TintShader("Test/RefusedTint"));
            var quad = GpuKit.Quad();
            var clear = new CommandBuffer { name = "Clear" };
            clear.SetRenderTarget(target);
            clear.ClearRenderTarget(true, true, Color.black);
            clear.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            // Executed by itself, so the target is known to be black before the flagged buffer is
            // tried.
            Graphics.ExecuteCommandBuffer(clear);

            var flagged = new CommandBuffer { name = "Flagged draw" };
            flagged.SetExecutionFlags(CommandBufferExecutionFlags.AsyncCompute);
            flagged.DrawMesh(quad, Matrix4x4.Identity, white);
            var errors = CaptureErrors(() => Graphics.ExecuteCommandBufferAsync(flagged, ComputeQueueType.Default));
            // Exactly one error is expected, and it must be logged: a thrown exception would
            // escape CaptureErrors and fail the test.
            Assert.Contains("asynchronous compute", Assert.Single(errors), StringComparison.Ordinal);
            GpuKit.AssertPixel(GpuKit.Read(target), GpuKit.Width / 2, GpuKit.Height / 2, 0, 0, 0);

            // The same draw in an ordinary buffer does paint the target.
            var ordinary = new CommandBuffer { name = "Ordinary draw" };
            // Sets the target and matrices again but doesn't clear, so a white pixel can only come
            // from this draw.
            ordinary.SetRenderTarget(target);
            ordinary.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            ordinary.DrawMesh(quad, Matrix4x4.Identity, white);
            Graphics.ExecuteCommandBuffer(ordinary);
            GpuKit.AssertPixel(GpuKit.Read(target), GpuKit.Width / 2, GpuKit.Height / 2, 255, 255, 255);
            Object.DestroyImmediate(target);
        });
    }

    [Fact]
    public void TheDeviceReportsRandomWriteFormatsAndTheUniformBlockSize()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            Assert.True(SystemInfo.SupportsRandomWrite(RenderTextureFormat.RHalf));
            Assert.True(SystemInfo.SupportsRandomWrite(RenderTextureFormat.RFloat));
            Assert.False(SystemInfo.SupportsRandomWrite(RenderTextureFormat.Depth));
            // False here doesn't mean that ExecuteCommandBufferAsync is refused: the fill test
            // above runs a flagged buffer through it on this same device.
            Assert.False(fixture.Device.Caps.supportsAsyncCompute);
            // 16384 bytes is the smallest uniform block limit that OpenGL allows a driver to
            // report.
            Assert.True(fixture.Device.Caps.maxConstantBufferSize >= 16384, $"{fixture.Device.Caps.maxConstantBufferSize} bytes");
        });
    }
}
