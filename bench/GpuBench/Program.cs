/*
 * Compares two ways of drawing the same grid of cubes on one GL device, then times the individual
 * draws again on a device that does no GL work. Main builds the mesh, materials and matrices once,
 * so only command recording and execution fall inside the timed spans. Run and Time each take a
 * delegate that fills a pooled command buffer, surround it with timestamps and reduce the samples
 * to a Result. Both go through the device last passed to Graphics.SetDevice, so that call must
 * come before the runs that depend on it.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Sdl;

namespace GpuBench;

/// <summary>
/// 10,000 draw-mesh commands of a 24-vertex cube with 50 materials (one per draw in turn, the worst order for the
/// state cache), recorded into a pooled command buffer and executed on the OpenGL device every frame; then the same
/// 10,000 cubes as 50 instanced draws. Prints the CPU milliseconds of recording and of execution per frame (medians),
/// the frame including the GPU (glFinish), and the GL calls each draw costs after the state cache. Needs a display
/// (Xvfb is fine: the figures then include the software rasteriser in the "with GPU" column only).
/// </summary>
internal static class Program
{
    private const int Draws = 10_000;
    private const int Materials = 50;
    private const int Textures = 10;
    private const int WarmupFrames = 10;
    private const int Frames = 60;

    /// <summary>
    /// Both variants must place a cube identically for the comparison to hold. With INSTANCING_ON
    /// the world matrix comes from the uniform block, indexed by gl_InstanceID and multiplied by
    /// _MatrixVP; otherwise one ready-made _ObjectToClip is used per draw. The attributes match
    /// what Cube supplies: positions and the first UV set.
    /// </summary>
    private const string ShaderSource = """
        #shader Bench/Unlit
        #properties
        _Color Color 1 1 1 1
        _MainTex Texture white
        #pass Unlit
        #pragma multi_compile_instancing
        #vertex
        layout(location = 0) in vec3 inPosition;
        layout(location = 4) in vec2 inUV;
        uniform mat4 _ObjectToClip;
        uniform mat4 _MatrixVP;
        #ifdef INSTANCING_ON
        layout(std140) uniform _InstanceBuffer { mat4 _InstanceObjectToWorld[INSTANCE_CHUNK_SIZE]; };
        #endif
        out vec2 uv;
        void main()
        {
            uv = inUV;
        #ifdef INSTANCING_ON
            gl_Position = _MatrixVP * _InstanceObjectToWorld[gl_InstanceID] * vec4(inPosition, 1.0);
        #else
            gl_Position = _ObjectToClip * vec4(inPosition, 1.0);
        #endif
        }
        #fragment
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        in vec2 uv;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, uv) * _Color; }
        """;

    private static int Main()
    {
        // An unset or empty DISPLAY ends the run with exit code 1 before any window is created. A
        // missed goal further down is only printed and still exits with 0.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("GpuBench needs a display: run it under Xvfb (xvfb-run -a dotnet run -c Release --project bench/GpuBench).");
            return 1;
        }
        // The window supplies the GL context; the cubes are drawn into the render texture, not
        // into the window.
        using var window = new SdlWindow(new SdlWindowOptions { Title = "GpuBench", Width = 320, Height = 180, VSync = false, Resizable = false });
        using var device = new GlGraphicsDevice(window);
        Graphics.SetDevice(device);
        Console.WriteLine($"device: {device.Renderer} ({device.Version}); instance chunk {device.InstanceChunkSize}");

        var mesh = Cube();
        var materials = MakeMaterials();
        var matrices = new Matrix4x4[Draws];
        // Lays the cubes on a 100 by 100 grid in clip space, since view and projection are
        // identity. The first division by 100 is an integer one and picks the row: i = 1234 gives
        // column 34 and row 12, so x = -0.32 and y = -0.76. Scaled by 0.01, a cube is 0.02 wide,
        // exactly the grid step.
        for (var i = 0; i < Draws; i++)
            matrices[i] = Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(i % 100 / 50f - 1f, i / 100 / 50f - 1f, 0.5f);
        var perMaterial = new Matrix4x4[Materials][];
        // Sorts the matrices by the same i % Materials rule the single draws use, so each cube
        // keeps its material in both runs. Each material gets 200 matrices: material 3 takes cubes
        // 3, 53, 103 and so on.
        for (var m = 0; m < Materials; m++)
            perMaterial[m] = Enumerable.Range(0, Draws).Where(i => i % Materials == m).Select(i => matrices[i]).ToArray();
        var target = new RenderTexture(320, 180, 24) { name = "Bench target" };

        // The loop and its index arithmetic run inside the timed recording, so they count towards
        // the record time.
        var single = Run("draw mesh", device, cmd =>
        {
            for (var i = 0; i < Draws; i++)
                cmd.DrawMesh(mesh, matrices[i], materials[i % Materials], 0, 0);
        }, target, Draws);
        var instanced = Run("instanced", device, cmd =>
        {
            for (var m = 0; m < Materials; m++)
                cmd.DrawMeshInstanced(mesh, 0, materials[m], 0, perMaterial[m]);
        }, target, Draws);

        // The same commands on the null device: the engine's own cost of executing them, without a driver.
        var nullDevice = new NullGraphicsDevice(320, 180) { Recording = false };
        // Graphics.ExecuteCommandBuffer takes no device argument, so the current one is swapped
        // for this run and the GL device put back afterwards.
        Graphics.SetDevice(nullDevice);
        var engineOnly = Time("null device", cmd =>
        {
            for (var i = 0; i < Draws; i++)
                cmd.DrawMesh(mesh, matrices[i], materials[i % Materials], 0, 0);
        }, target);
        Graphics.SetDevice(device);

        Console.WriteLine();
        Console.WriteLine($"{"",-12} {"record ms",10} {"execute ms",11} {"with GPU ms",12} {"GL calls/frame",15} {"GL calls/draw",14}");
        // The last column divides by cubes, not by commands: the instanced run issues 50 draw
        // commands for 10,000 cubes, so its figure can fall far below 1.
        foreach (var r in new[] { single, instanced })
            Console.WriteLine($"{r.Name,-12} {r.Record,10:F2} {r.Execute,11:F2} {r.WithGpu,12:F2} {r.CallsPerFrame,15:F0} {r.CallsPerFrame / Draws,14:F2}");
        Console.WriteLine($"{engineOnly.Name,-12} {engineOnly.Record,10:F2} {engineOnly.Execute,11:F2} {"-",12} {"-",15} {"-",14}");
        Console.WriteLine($"instanced / draw mesh, CPU (record + execute): {(instanced.Record + instanced.Execute) / (single.Record + single.Execute):F3}");
        // Only the single draws are judged. The count also holds the frame's target setup and
        // clear, spread over 10,000 draws, so the limit amounts to 100,000 calls per frame.
        Console.WriteLine(single.CallsPerFrame / Draws <= 10 ? "goal met: at most 10 GL calls per draw" : "goal missed: more than 10 GL calls per draw");
        // Detaches the device before the using declarations dispose of it and then of the window,
        // in reverse order of creation.
        Graphics.SetDevice(null);
        return 0;
    }

    /// <summary>
    /// Times are median milliseconds per frame and CallsPerFrame is a mean. WithGpu spans the whole
    /// frame from the start of recording, so it includes Record and Execute rather than adding to
    /// them.
    /// </summary>
    private sealed record Result(string Name, double Record, double Execute, double WithGpu, double CallsPerFrame);

    private static Result Run(string name, GlGraphicsDevice device, Action<CommandBuffer> record, RenderTexture target, int draws)
    {
        var recordTimes = new double[Frames];
        var executeTimes = new double[Frames];
        var gpuTimes = new double[Frames];
        var calls = new long[Frames];
        // Frames -10 to -1 do the full work but are not stored; 0 to 59 double as indices into the
        // sample arrays.
        for (var frame = -WarmupFrames; frame < Frames; frame++)
        {
            var start = Stopwatch.GetTimestamp();
            var cmd = CommandBufferPool.Get(name);
            cmd.SetRenderTarget(target);
            cmd.ClearRenderTarget(true, true, Color.black);
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            record(cmd);
            var recorded = Stopwatch.GetTimestamp();
            var before = device.GlCallCount;
            Graphics.ExecuteCommandBuffer(cmd);
            var executed = Stopwatch.GetTimestamp();
            // Read before Finish, so that the call which waits for the GPU is not charged to the
            // draws.
            var used = device.GlCallCount - before;
            CommandBufferPool.Release(cmd);
            device.Gl.Finish();
            var finished = Stopwatch.GetTimestamp();
            // Comes after the last timestamp, so its cost stays out of the figures, and before the
            // warm-up test, so it runs in warm-up frames too.
            device.BeginFrame();
            if (frame < 0)
                continue;
            recordTimes[frame] = Stopwatch.GetElapsedTime(start, recorded).TotalMilliseconds;
            executeTimes[frame] = Stopwatch.GetElapsedTime(recorded, executed).TotalMilliseconds;
            gpuTimes[frame] = Stopwatch.GetElapsedTime(start, finished).TotalMilliseconds;
            calls[frame] = used;
        }
        // Medians keep a few stalled frames from shifting the times.
        var result = new Result(name, Median(recordTimes), Median(executeTimes), Median(gpuTimes), calls.Average());
        Console.WriteLine($"{name}: {draws} cubes per frame, {Frames} frames measured after {WarmupFrames} warm-up frames");
        return result;
    }

    /// <summary>Record and execute times on a device without GL.</summary>
    private static Result Time(string name, Action<CommandBuffer> record, RenderTexture target)
    {
        var recordTimes = new double[Frames];
        var executeTimes = new double[Frames];
        for (var frame = -WarmupFrames; frame < Frames; frame++)
        {
            var start = Stopwatch.GetTimestamp();
            var cmd = CommandBufferPool.Get(name);
            cmd.SetRenderTarget(target);
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            record(cmd);
            var recorded = Stopwatch.GetTimestamp();
            Graphics.ExecuteCommandBuffer(cmd);
            var executed = Stopwatch.GetTimestamp();
            CommandBufferPool.Release(cmd);
            if (frame < 0)
                continue;
            recordTimes[frame] = Stopwatch.GetElapsedTime(start, recorded).TotalMilliseconds;
            executeTimes[frame] = Stopwatch.GetElapsedTime(recorded, executed).TotalMilliseconds;
        }
        // The zeros fill fields that have no meaning without GL; Main prints dashes in their
        // place.
        return new Result(name, Median(recordTimes), Median(executeTimes), 0, 0);
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: index 30 of 60 sorted
    /// samples, without averaging. The input is left unsorted, and an empty array would throw.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static Material[] MakeMaterials()
    {
        var shader = Shader.FromSource(ShaderSource);
        var textures = Enumerable.Range(0, Textures).Select(t =>
        {
            var tex = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = $"Bench texture {t}" };
            // The 16 colours fill the 4 by 4 texture. The cast to float keeps the hue from being
            // an integer division, which would give 0 for every t; t = 3 gives 0.3.
            tex.SetPixels(Enumerable.Repeat(Color.HSVToRGB(t / (float)Textures, 0.5f, 1f), 16).ToArray());
            tex.Apply(false);
            return tex;
        }).ToArray();
        return Enumerable.Range(0, Materials).Select(m =>
        {
            // Materials ten apart share a texture, such as 3 and 13, while neighbours never do, so
            // consecutive single draws change texture as well as material.
            var material = new Material(shader) { name = $"Bench material {m}", enableInstancing = true, mainTexture = textures[m % Textures] };
            material.color = Color.HSVToRGB(m / (float)Materials, 1f, 1f);
            return material;
        }).ToArray();
    }

    private static Mesh Cube()
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Rotating the components of an axis vector gives another axis perpendicular to it,
            // and the cross product gives the third. For n = (1, 0, 0), u is (0, 0, 1) and v is
            // (0, -1, 0), so the first corner, n - u - v, is (1, 1, -1).
            var u = new Vector3(n.Y, n.Z, n.X);
            var v = Vector3.Cross(n, u);
            // Taken before the corners are added, so the indices point at this face's own four
            // vertices: the third face starts at 8 and yields 8, 9, 10 and 10, 11, 8.
            var first = positions.Count;
            positions.AddRange([n - u - v, n - u + v, n + u + v, n + u - v]);
            uvs.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
            indices.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }
        var mesh = new Mesh { name = "Bench cube" };
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uvs);
        mesh.triangles = indices.ToArray();
        return mesh;
    }
}
