namespace Client.Tests.Render;

/// <summary>Shader sources the pipeline tests compile.</summary>
internal static class TestShaders
{
    /// <summary>One pass that draws white.</summary>
    public static string White(string name) => $$"""
        #shader {{name}}
        #pass Main
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        out vec4 color;
        void main() { color = vec4(1.0); }
        """;
}
