// Default shader of particle renderers: the main texture times the vertex colour, the material tint and
// "_AlphaMultiplier", blended as "_SrcBlend"/"_DstBlend" say (alpha blending by default), depth-tested by "_ZTest" and
// never writing depth. Vertices are in world space: 0 position (vec3), 3 colour (vec4, 8-bit normalised), 4 uv0 (vec2).
// "_EnableClipRect" 1 keeps only fragments inside "_ClipRect" (xMin, yMin, xMax, yMax) of "_ClipSpaceClipRect" 1 (clip
// space, -1..1) or of world xy (0), the rectangle an effect inside a masked UI area is cut to. The stencil and colour-mask
// state ("_Stencil", "_StencilComp", "_StencilOp", "_StencilReadMask", "_StencilWriteMask", "_ColorMask") lets an
// effect inside a stencil mask test it as the UI graphics there do; the defaults leave the stencil alone.
#shader Particles/Unlit
#tags Queue=Transparent RenderType=Transparent
#properties
_MainTex Texture white
_Color Color 1 1 1 1
_SrcBlend Float 5
_DstBlend Float 10
_ZTest Float 4
_AlphaMultiplier Float 1
_EnableClipRect Float 0
_ClipRect Vector -32767 -32767 32767 32767
_ClipSpaceClipRect Float 0
_StencilComp Float 8
_Stencil Float 0
_StencilOp Float 0
_StencilWriteMask Float 255
_StencilReadMask Float 255
_ColorMask Float 15
#common
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _AlphaMultiplier;
uniform float _EnableClipRect;
uniform vec4 _ClipRect;
uniform float _ClipSpaceClipRect;
#pass Default
#state Cull Off
#state ZWrite Off
#state ZTest [_ZTest]
#state Blend [_SrcBlend] [_DstBlend]
#state ColorMask [_ColorMask]
#state Stencil Ref [_Stencil] Comp [_StencilComp] Pass [_StencilOp] ReadMask [_StencilReadMask] WriteMask [_StencilWriteMask]
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 3) in vec4 inColor;
layout(location = 4) in vec2 inUV0;
uniform mat4 _ObjectToClip;
uniform mat4 _ObjectToWorld;
out vec4 vColor;
out vec2 vUV;
out vec2 vClipPosition;
void main()
{
    vColor = inColor * _Color;
    vUV = inUV0;
    gl_Position = _ObjectToClip * vec4(inPosition, 1.0);
    vClipPosition = _ClipSpaceClipRect > 0.5 ? gl_Position.xy / gl_Position.w : (_ObjectToWorld * vec4(inPosition, 1.0)).xy;
}
#fragment
in vec4 vColor;
in vec2 vUV;
in vec2 vClipPosition;
out vec4 fragColor;
void main()
{
    vec4 color = texture(_MainTex, vUV) * vColor;
    color.a *= _AlphaMultiplier;
    if (_EnableClipRect > 0.5 && (vClipPosition.x < _ClipRect.x || vClipPosition.y < _ClipRect.y || vClipPosition.x > _ClipRect.z || vClipPosition.y > _ClipRect.w))
        discard;
    fragColor = color;
}
