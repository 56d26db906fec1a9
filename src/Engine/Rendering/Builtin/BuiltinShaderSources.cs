namespace Engine.Rendering;

/// <summary>Sources of the engine's own shaders, in the shader text format.</summary>
internal static class BuiltinShaderSources
{
    public const string BlitName = "Hidden/Blit";
    public const string BlitCopyDepthName = "Hidden/BlitCopyDepth";

    /// <summary>Copies "_MainTex" (scaled and offset by "_MainTex_ST") to the target; the full-screen triangle is in clip space.</summary>
    public const string Blit = """
        #shader Hidden/Blit
        #properties
        _MainTex Texture white
        #pass Blit
        #state Cull Off
        #state ZWrite Off
        #state ZTest Always
        #vertex
        layout(location = 0) in vec3 inPosition;
        layout(location = 4) in vec2 inTexCoord0;
        uniform vec4 _MainTex_ST;
        out vec2 uv;
        void main()
        {
            uv = inTexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
            gl_Position = vec4(inPosition.xy, 0.0, 1.0);
        }
        #fragment
        uniform sampler2D _MainTex;
        in vec2 uv;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, uv);
        }
        """;

    /// <summary>Copies the depth in "_MainTex" (a depth texture) to the target's depth buffer.</summary>
    public const string BlitCopyDepth = """
        #shader Hidden/BlitCopyDepth
        #properties
        _MainTex Texture white
        #pass CopyDepth
        #state Cull Off
        #state ZWrite On
        #state ZTest Always
        #state ColorMask 0
        #vertex
        layout(location = 0) in vec3 inPosition;
        layout(location = 4) in vec2 inTexCoord0;
        uniform vec4 _MainTex_ST;
        out vec2 uv;
        void main()
        {
            uv = inTexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
            gl_Position = vec4(inPosition.xy, 0.0, 1.0);
        }
        #fragment
        uniform sampler2D _MainTex;
        in vec2 uv;
        void main()
        {
            gl_FragDepth = texture(_MainTex, uv).r;
        }
        """;
}
