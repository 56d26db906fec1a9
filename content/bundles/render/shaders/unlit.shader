// The pipeline's unlit shader: a texture tinted by a colour. Blending, depth writing and culling come from the material.
#shader Tev/Unlit
#tags Queue=Geometry RenderType=Opaque
#properties
_Color Color 1 1 1 1
_MainTex Texture white
_SrcBlend Float 1
_DstBlend Float 0
_ZWrite Float 1
_CullMode Float 2
#pass UnlitForward
#tags LightMode=UnlitForward
#state Cull [_CullMode]
#state ZWrite [_ZWrite]
#state Blend [_SrcBlend] [_DstBlend]
#pragma multi_compile_instancing
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inTexCoord0;
uniform mat4 _MatrixVP;
uniform vec4 _MainTex_ST;
#ifdef INSTANCING_ON
layout(std140) uniform _InstanceBuffer { mat4 _InstanceObjectToWorld[INSTANCE_CHUNK_SIZE]; };
#else
uniform mat4 _ObjectToWorld;
#endif
out vec2 uv;
void main()
{
#ifdef INSTANCING_ON
    mat4 objectToWorld = _InstanceObjectToWorld[gl_InstanceID];
#else
    mat4 objectToWorld = _ObjectToWorld;
#endif
    uv = inTexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = _MatrixVP * (objectToWorld * vec4(inPosition, 1.0));
}
#fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
in vec2 uv;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, uv) * _Color;
}
