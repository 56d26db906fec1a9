// Copies the depth in "_MainTex" (a depth texture; a multisampled one is read resolved) into the bound depth buffer.
#shader Hidden/Pipeline/CopyDepth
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
