// Default shader of UI graphics: the texture times the vertex colour and the material tint, clipped to the rectangle of
// a rectangular mask, tested against and writing the stencil of stencil masks, with a colour write mask.
// Vertices come from canvas draw lists in root canvas space, at the device's attribute locations: 0 position (vec3),
// 1 normal (vec3), 2 tangent (vec4), 3 colour (vec4, 8-bit normalised), 4 uv0 (vec4), 5 uv1, 6 uv2, 7 uv3 (vec4).
// "_ObjectToClip" maps canvas space to clip space (the canvas matrix times the camera's, or the screen's for overlays).
// State values in brackets name a material property whose value the device reads for the state. "_ClipRect" is
// (xMin, yMin, xMax, yMax) in canvas space, "_UIMaskSoftness" xy the soft edge width; "_UseClipRect" 1 turns clipping on.
// Keyword ENABLE_UI_CLIP (a copy of the material for one graphic) clips to "_ClipRect" whatever "_UseClipRect" says.
// Keyword ENABLE_UI_GREY (a copy of the material that greys one graphic, "_UseUIGrey" marks materials that support it)
// draws the luminance outright.
// The pass has no LightMode tag: render pipelines draw it as "SRPDefaultUnlit" in their transparent passes (camera and
// world canvases); overlays draw it directly.
#shader UI/Default
#tags Queue=Transparent RenderType=Transparent
#properties
_MainTex Texture white
_Color Color 1 1 1 1
_StencilComp Float 8
_Stencil Float 0
_StencilOp Float 0
_StencilWriteMask Float 255
_StencilReadMask Float 255
_ColorMask Float 15
_ClipRect Vector -32767 -32767 32767 32767
_UseClipRect Float 0
_UIMaskSoftness Vector 0 0 0 0
_TextureSampleAdd Vector 0 0 0 0
_UseUIAlphaClip Float 0
_UIZTest Float 4
_UseUIGrey Float 1
#common
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _ClipRect;
uniform float _UseClipRect;
uniform vec4 _UIMaskSoftness;
uniform vec4 _TextureSampleAdd;
#pass Default
#state Cull Off
#state ZWrite Off
#state ZTest [_UIZTest]
#state Blend SrcAlpha OneMinusSrcAlpha
#state ColorMask [_ColorMask]
#state Stencil Ref [_Stencil] Comp [_StencilComp] Pass [_StencilOp] ReadMask [_StencilReadMask] WriteMask [_StencilWriteMask]
#pragma multi_compile_local _ UI_ALPHACLIP
#pragma multi_compile_local _ ENABLE_UI_GREY
#pragma multi_compile_local _ ENABLE_UI_CLIP
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 3) in vec4 inColor;
layout(location = 4) in vec4 inUV0;
uniform mat4 _ObjectToClip;
out vec4 vColor;
out vec2 vUV;
out vec2 vCanvasPosition;
void main()
{
    vColor = inColor * _Color;
    vUV = inUV0.xy;
    vCanvasPosition = inPosition.xy;
    gl_Position = _ObjectToClip * vec4(inPosition, 1.0);
}
#fragment
in vec4 vColor;
in vec2 vUV;
in vec2 vCanvasPosition;
out vec4 fragColor;
float ClipFactor(vec2 position)
{
    vec2 inside = vec2(1.0);
    vec2 soft = max(_UIMaskSoftness.xy, vec2(0.0001));
    inside = clamp(min(position - _ClipRect.xy, _ClipRect.zw - position) / soft, 0.0, 1.0);
    return inside.x * inside.y;
}
void main()
{
    vec4 color = (texture(_MainTex, vUV) + _TextureSampleAdd) * vColor;
#ifdef ENABLE_UI_GREY
    color.rgb = vec3(dot(color.rgb, vec3(0.299, 0.587, 0.114)));
#endif
#ifdef ENABLE_UI_CLIP
    color.a *= ClipFactor(vCanvasPosition);
#else
    if (_UseClipRect > 0.5)
        color.a *= ClipFactor(vCanvasPosition);
#endif
#ifdef UI_ALPHACLIP
    if (color.a < 0.001)
        discard;
#endif
    fragColor = color;
}
