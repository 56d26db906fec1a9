// Copies "_MainTex" into the bound target: full-screen blits between the pipeline's targets.
#shader Hidden/Pipeline/Blit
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
    // The blit triangle and the full-screen quad are both given in clip space.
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
