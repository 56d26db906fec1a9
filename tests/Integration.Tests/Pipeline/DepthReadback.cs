using Engine;
using Engine.Rendering;

namespace Integration.Tests.Pipeline;

/// <summary>
/// Reads a depth texture back as one float per texel, or a two-channel texture as two (rows bottom first), by drawing
/// it into a float target.
/// </summary>
internal sealed class DepthReadback : IDisposable
{
    private readonly Material material = new(Shader.FromSource("""
        #shader Test/DepthToColor
        #pass Copy
        #state Cull Off
        #state ZTest Always
        #state ZWrite Off
        #vertex
        layout(location = 0) in vec3 inPosition;
        layout(location = 4) in vec2 inTexCoord0;
        out vec2 uv;
        void main() { uv = inTexCoord0; gl_Position = vec4(inPosition.xy, 0.0, 1.0); }
        #fragment
        uniform sampler2D _MainTex;
        in vec2 uv;
        out vec4 fragColor;
        void main() { fragColor = vec4(texture(_MainTex, uv).rg, 0.0, 1.0); }
        """));

    /// <summary>The depth in <paramref name="depth"/> (a depth texture or a named temporary) at the given size.</summary>
    public float[] Read(RenderTargetIdentifier depth, int width, int height, ScriptableRenderContext? context = null) =>
        Read(depth, width, height, context, RenderTextureFormat.RFloat, ReadFloats);

    /// <summary>The red and green channels of <paramref name="source"/> at the given size.</summary>
    public System.Numerics.Vector2[] ReadRG(RenderTargetIdentifier source, int width, int height, ScriptableRenderContext? context = null) =>
        Read(source, width, height, context, RenderTextureFormat.RGFloat,
            t => ReadTexture<System.Numerics.Vector2>(t, TextureFormat.RGFloat));

    private T[] Read<T>(RenderTargetIdentifier source, int width, int height, ScriptableRenderContext? context, RenderTextureFormat format, Func<RenderTexture, T[]> read)
    {
        var target = RenderTexture.GetTemporary(new RenderTextureDescriptor(width, height, format));
        try
        {
            var cmd = new CommandBuffer { name = "ReadBack" };
            cmd.Blit(source, target, material);
            if (context is { } c)
                c.ExecuteCommandBuffer(cmd);
            else
                Graphics.ExecuteCommandBuffer(cmd);
            return read(target);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
    }

    public static float[] ReadFloats(RenderTexture texture) => ReadTexture<float>(texture, TextureFormat.RFloat);

    private static T[] ReadTexture<T>(RenderTexture texture, TextureFormat format) where T : unmanaged
    {
        var request = AsyncGPUReadback.Request(texture, 0, format);
        request.WaitForCompletion();
        Assert.False(request.hasError);
        return request.GetData<T>().ToArray();
    }

    public void Dispose()
    {
        var shader = material.shader;
        Engine.Object.DestroyImmediate(material);
        if (shader is not null)
            Engine.Object.DestroyImmediate(shader);
    }
}
