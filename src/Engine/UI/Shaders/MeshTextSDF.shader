// Distance-field text of mesh texts: the atlas page's red channel is the distance (0.5 on the outline, higher inside).
// The face's edge is softened by the distance's screen-space derivative, so it stays sharp at any scale. uv1.y < 0 marks a
// bold glyph, drawn dilated. A non-zero uv0.z draws an outline that wide (in distance units, up to 0.5) around the face,
// coloured (uv1.x, |uv1.y|, uv1.z, uv1.w); a positive uv0.w marks the extended texts' layout, coloured (uv1.x, uv1.z,
// uv1.w, |uv1.y|) (their alpha carries the bold sign). Stencil, colour mask and clip rectangle as the default UI shader.
#shader UI/MeshTextSDF
#tags Queue=Transparent RenderType=Transparent
#properties
_MainTex Texture white
_Color Color 1 1 1 1
_BoldDilate Float 0.08
_StencilComp Float 8
_Stencil Float 0
_StencilOp Float 0
_StencilWriteMask Float 255
_StencilReadMask Float 255
_ColorMask Float 15
_ClipRect Vector -32767 -32767 32767 32767
_UseClipRect Float 0
_UIMaskSoftness Vector 0 0 0 0
_UIZTest Float 4
#common
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _BoldDilate;
uniform vec4 _ClipRect;
uniform float _UseClipRect;
uniform vec4 _UIMaskSoftness;
#pass Default
#state Cull Off
#state ZWrite Off
#state ZTest [_UIZTest]
#state Blend SrcAlpha OneMinusSrcAlpha
#state ColorMask [_ColorMask]
#state Stencil Ref [_Stencil] Comp [_StencilComp] Pass [_StencilOp] ReadMask [_StencilReadMask] WriteMask [_StencilWriteMask]
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 3) in vec4 inColor;
layout(location = 4) in vec4 inUV0;
layout(location = 5) in vec4 inUV1;
uniform mat4 _ObjectToClip;
out vec4 vColor;
out vec4 vUV0;
out vec4 vUV1;
out vec2 vCanvasPosition;
void main()
{
    vColor = inColor * _Color;
    vUV0 = inUV0;
    vUV1 = inUV1;
    vCanvasPosition = inPosition.xy;
    gl_Position = _ObjectToClip * vec4(inPosition, 1.0);
}
#fragment
in vec4 vColor;
in vec4 vUV0;
in vec4 vUV1;
in vec2 vCanvasPosition;
out vec4 fragColor;
float ClipFactor(vec2 position)
{
    vec2 soft = max(_UIMaskSoftness.xy, vec2(0.0001));
    vec2 inside = clamp(min(position - _ClipRect.xy, _ClipRect.zw - position) / soft, 0.0, 1.0);
    return inside.x * inside.y;
}
void main()
{
    float distance = texture(_MainTex, vUV0.xy).r;
    // Half a screen pixel of distance either side of the edge: anti-aliased, never blurred by magnification.
    float soft = max(fwidth(distance) * 0.5, 0.0001);
    float edge = vUV1.y < 0.0 ? 0.5 - _BoldDilate : 0.5;
    float face = smoothstep(edge - soft, edge + soft, distance);
    vec4 color = vColor;
    float alpha = face;
    if (vUV0.z != 0.0)
    {
        vec4 outline = vUV0.w > 0.0 ? vec4(vUV1.x, vUV1.z, vUV1.w, abs(vUV1.y)) : vec4(vUV1.x, abs(vUV1.y), vUV1.z, vUV1.w);
        float outer = smoothstep(edge - vUV0.z - soft, edge - vUV0.z + soft, distance);
        color = mix(outline, vColor, face);
        alpha = outer;
    }
    color.a *= alpha;
    if (_UseClipRect > 0.5)
        color.a *= ClipFactor(vCanvasPosition);
    fragColor = color;
}
