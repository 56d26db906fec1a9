// Sample unlit shader: a texture tinted by a colour.
#shader Sample/Unlit Texture
#tags Queue=Geometry RenderType=Opaque
#properties
_Color Color 1 1 1 1
_MainTex Texture white
#common
uniform vec4 _Color;
uniform sampler2D _MainTex;
#pass Unlit
#tags LightMode=Unlit
#state Cull Back
#state ZWrite On
#pragma multi_compile _ TINT_OFF
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inUV;
uniform mat4 _ObjectToClip;
out vec2 uv;
void main()
{
    uv = inUV;
    gl_Position = _ObjectToClip * vec4(inPosition, 1.0);
}
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    vec4 texel = texture(_MainTex, uv);
#ifdef TINT_OFF
    fragColor = texel;
#else
    fragColor = texel * _Color;
#endif
}
