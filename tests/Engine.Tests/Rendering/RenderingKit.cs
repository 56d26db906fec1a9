/*
 * Starts and stops a headless engine for rendering tests and builds small inputs for them: a quad,
 * a shader text and a one-off command buffer. Global shader state is static and outlives a host,
 * so it is cleared both before the host is made and after it is disposed.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A headless engine on the null device for the rendering tests, with the global shader state cleared.</summary>
internal sealed class RenderingHost : IDisposable
{
    public RenderingHost()
    {
        Shader.ResetGlobalResources();
        Graphics.SetDevice(null);
        Host = new HeadlessHost();
        Device.Recording = true;
        // Drops whatever was recorded up to here, so a test starts from an empty recording.
        Device.ClearRecording();
    }

    public HeadlessHost Host { get; }

    public NullGraphicsDevice Device => Host.Device;

    public static Mesh Quad()
    {
        var mesh = new Mesh { name = "Quad" };
        mesh.vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)];
        mesh.triangles = [0, 1, 2, 2, 3, 0];
        return mesh;
    }

    /// <summary>A shader of passes each with a name and optional extra lines before its code.</summary>
    public static Shader MakeShader(string name, params (string Pass, string Lines)[] passes)
    {
        var text = $"#shader {name}\n#properties\n_Color Color 1 1 1 1\n_SrcBlend Float 5\n_DstBlend Float 10\n";
        foreach (var (pass, lines) in passes)
            text += $"#pass {pass}\n{lines}\n#vertex\nvoid main() {{ gl_Position = vec4(0.0); }}\n#fragment\nout vec4 c;\nvoid main() {{ c = vec4(1.0); }}\n";
        return Shader.FromSource(text);
    }

    public void Execute(Action<CommandBuffer> record)
    {
        var cmd = new CommandBuffer { name = "Test" };
        record(cmd);
        Graphics.ExecuteCommandBuffer(cmd);
    }

    public void Dispose()
    {
        Host.Dispose();
        RenderTexturePool.Clear();
        Graphics.Executor.Reset();
        Shader.ResetGlobalResources();
        // Lifts any level-of-detail limit a test has set, since this static value is reset apart
        // from the resources.
        Shader.globalMaximumLOD = int.MaxValue;
    }
}
