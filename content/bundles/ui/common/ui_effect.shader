// Effect shader of UI graphics (images and texts of canvases), on materials the shared effect registry makes per key.
// As the default UI shader: texture times vertex colour, the rectangle clip and the stencil state of masks. On top,
// by keyword: a box blur of "_BlurDistance" texels (UIEFFECT_BLUR); an overlay texture "_OverlayTex" over the overlay
// coordinate in uv1, still (UIEFFECT_OVERLAY) or scrolling at "_OverlaySpeed" (UIEFFECT_OVERLAY_ANIMATION), combined
// by "_OverlayColorMode"; an inner bevel (UIEFFECT_INNER_BEVEL) sampling the alpha at "_HighlightOffset" along the
// quad's texture axes (tangent xy and zw) for "_HighlightColor" and "_ShadowColor"; and grey, full
// (UIEFFECT_GRAYSCALE) or blended by "_GrayLerp" (UIEFFECT_GRAYSCALE_LERP, 1 keeps the colour). Colour modes: 0 blend,
// 1 additive, 2 screen.
#shader UI/Effect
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
_UIZTest Float 4
_BlurDistance Float 0
_OverlayTex Texture white
_OverlayColorMode Float 0
_OverlaySpeed Float 0
_HighlightColor Color 1 1 1 1
_HighlightColorMode Float 0
_ShadowColor Color 0 0 0 1
_ShadowColorMode Float 0
_HighlightOffset Vector 0 0 0 0
_GrayLerp Float 1
#common
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Color;
uniform vec4 _ClipRect;
uniform float _UseClipRect;
uniform vec4 _UIMaskSoftness;
uniform vec4 _TextureSampleAdd;
uniform vec4 _Time;
uniform float _BlurDistance;
uniform sampler2D _OverlayTex;
uniform float _OverlayColorMode;
uniform float _OverlaySpeed;
uniform vec4 _HighlightColor;
uniform float _HighlightColorMode;
uniform vec4 _ShadowColor;
uniform float _ShadowColorMode;
uniform vec4 _HighlightOffset;
uniform float _GrayLerp;
#pass Default
#state Cull Off
#state ZWrite Off
#state ZTest [_UIZTest]
#state Blend SrcAlpha OneMinusSrcAlpha
#state ColorMask [_ColorMask]
#state Stencil Ref [_Stencil] Comp [_StencilComp] Pass [_StencilOp] ReadMask [_StencilReadMask] WriteMask [_StencilWriteMask]
#pragma multi_compile_local _ UIEFFECT_BLUR
#pragma multi_compile_local _ UIEFFECT_OVERLAY UIEFFECT_OVERLAY_ANIMATION
#pragma multi_compile_local _ UIEFFECT_INNER_BEVEL
#pragma multi_compile_local _ UIEFFECT_GRAYSCALE UIEFFECT_GRAYSCALE_LERP
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec4 inTangent;
layout(location = 3) in vec4 inColor;
layout(location = 4) in vec4 inUV0;
layout(location = 5) in vec4 inUV1;
uniform mat4 _ObjectToClip;
out vec4 vColor;
out vec2 vUV;
out vec2 vOverlayUV;
out vec4 vBevelAxes;
out vec2 vCanvasPosition;
void main()
{
    vColor = inColor * _Color;
    vUV = inUV0.xy;
    vOverlayUV = inUV1.xy;
    vBevelAxes = inTangent;
    vCanvasPosition = inPosition.xy;
    gl_Position = _ObjectToClip * vec4(inPosition, 1.0);
}
#fragment
in vec4 vColor;
in vec2 vUV;
in vec2 vOverlayUV;
in vec4 vBevelAxes;
in vec2 vCanvasPosition;
out vec4 fragColor;
float ClipFactor(vec2 position)
{
    vec2 soft = max(_UIMaskSoftness.xy, vec2(0.0001));
    vec2 inside = clamp(min(position - _ClipRect.xy, _ClipRect.zw - position) / soft, 0.0, 1.0);
    return inside.x * inside.y;
}
vec3 Combine(vec3 base, vec4 over, float mode)
{
    if (mode > 1.5)
        return mix(base, 1.0 - (1.0 - base) * (1.0 - over.rgb), over.a);
    if (mode > 0.5)
        return base + over.rgb * over.a;
    return mix(base, over.rgb, over.a);
}
vec4 Sample(vec2 uv)
{
    return texture(_MainTex, uv) + _TextureSampleAdd;
}
void main()
{
#ifdef UIEFFECT_BLUR
    // A box of 5 x 5 taps spread over the blur distance in texels.
    vec2 stepUV = _MainTex_TexelSize.xy * (_BlurDistance / 2.0);
    vec4 sum = vec4(0.0);
    for (int y = -2; y <= 2; y++)
        for (int x = -2; x <= 2; x++)
            sum += Sample(vUV + vec2(float(x), float(y)) * stepUV);
    vec4 color = (sum / 25.0) * vColor;
#else
    vec4 color = Sample(vUV) * vColor;
#endif
#ifdef UIEFFECT_INNER_BEVEL
    vec2 offset = vBevelAxes.xy * _HighlightOffset.x + vBevelAxes.zw * _HighlightOffset.y;
    float lit = Sample(vUV - offset).a;
    float shaded = Sample(vUV + offset).a;
    float edge = color.a;
    color.rgb = Combine(color.rgb, vec4(_HighlightColor.rgb, _HighlightColor.a * clamp(edge - lit, 0.0, 1.0)), _HighlightColorMode);
    color.rgb = Combine(color.rgb, vec4(_ShadowColor.rgb, _ShadowColor.a * clamp(edge - shaded, 0.0, 1.0)), _ShadowColorMode);
#endif
#if defined(UIEFFECT_OVERLAY) || defined(UIEFFECT_OVERLAY_ANIMATION)
    vec2 overlayUV = vOverlayUV;
#ifdef UIEFFECT_OVERLAY_ANIMATION
    overlayUV.x = fract(overlayUV.x + _Time.y * _OverlaySpeed);
#endif
    color.rgb = Combine(color.rgb, texture(_OverlayTex, overlayUV), _OverlayColorMode);
#endif
#if defined(UIEFFECT_GRAYSCALE) || defined(UIEFFECT_GRAYSCALE_LERP)
    float luminance = dot(color.rgb, vec3(0.299, 0.587, 0.114));
#ifdef UIEFFECT_GRAYSCALE
    color.rgb = vec3(luminance);
#else
    color.rgb = mix(vec3(luminance), color.rgb, _GrayLerp);
#endif
#endif
    if (_UseClipRect > 0.5)
        color.a *= ClipFactor(vCanvasPosition);
    fragColor = color;
}
