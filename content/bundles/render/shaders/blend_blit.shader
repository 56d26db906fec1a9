// Pass 0 lays a premultiplied layer ("_MainTex", e.g. transparents drawn at a lower resolution into a target cleared
// to transparent black) over the bound target: colour + target × (1 − alpha). The full-screen mesh is in clip space.
#shader Hidden/Tev/BlendBlit
#properties
_MainTex Texture black
#pass BlendBlit
#state Cull Off
#state ZWrite Off
#state ZTest Always
#state Blend One OneMinusSrcAlpha
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inTexCoord0;
out vec2 uv;
void main()
{
    uv = inTexCoord0;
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
