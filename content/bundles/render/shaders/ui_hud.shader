// Head-up-display graphics drawn as scene meshes by the pipeline's transparent pass: the main texture plus
// "_TextureSampleAdd" (texts set (1, 1, 1, 0) so their alpha-only glyphs sample as white), times the vertex colour,
// alpha blended, never writing depth. Vertices: 0 position (vec3, the graphic's rect space), 3 colour (vec4, 8-bit
// normalised), 4 uv0. The pass has no LightMode tag, so the pipeline draws it as "SRPDefaultUnlit".
#shader UI/HUD
#tags Queue=Transparent RenderType=Transparent
#properties
_MainTex Texture white
_TextureSampleAdd Vector 0 0 0 0
#pass HUD
#state Cull Off
#state ZWrite Off
#state Blend SrcAlpha OneMinusSrcAlpha
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 3) in vec4 inColor;
layout(location = 4) in vec2 inTexCoord0;
uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
out vec4 vColor;
out vec2 vUV;
void main()
{
    vColor = inColor;
    vUV = inTexCoord0;
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
}
#fragment
uniform sampler2D _MainTex;
uniform vec4 _TextureSampleAdd;
in vec4 vColor;
in vec2 vUV;
out vec4 fragColor;
void main()
{
    fragColor = (texture(_MainTex, vUV) + _TextureSampleAdd) * vColor;
}
