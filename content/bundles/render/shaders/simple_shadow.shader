// Blob shadows: all quads of one shadow material in one mesh, already in world space. The texture's alpha shapes the
// blob and the colour darkens what lies under it; the quad is pulled towards the camera in depth, so it never fights
// with the ground it lies on, and writes no depth.
#shader Vorlune/SimpleShadow
#tags Queue=Transparent RenderType=Transparent
#properties
_Color Color 0 0 0 0.6
_MainTex Texture white
#pass SimpleShadow
#state Cull Off
#state ZWrite Off
#state Blend SrcAlpha OneMinusSrcAlpha
#state Offset -1, -1
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inTexCoord0;
uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
out vec2 uv;
void main()
{
    uv = inTexCoord0;
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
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
