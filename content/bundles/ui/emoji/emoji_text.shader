// Shader of emoji texts (chat lines with inline images). As the default UI shader for glyphs: the font's glyph texture
// times the vertex colour, with the rectangle clip and the stencil state of masks. Where uv1 holds an atlas
// coordinate (above 0) the pixel comes from "_EmojiTex" instead, untinted but for the vertex alpha, and grey where the
// vertex tangent's z is 1; where uv1 is (-1, -1) the glyph flashes (its alpha pulses with the time); a quad whose
// four corners all have uv0 and uv1 at 0 (an underline) is the plain vertex colour.
#shader UI/EmojiText
#tags Queue=Transparent RenderType=Transparent
#properties
_MainTex Texture white
_EmojiTex Texture white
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
_FlashSpeed Float 4
#common
uniform sampler2D _MainTex;
uniform sampler2D _EmojiTex;
uniform vec4 _Color;
uniform vec4 _ClipRect;
uniform float _UseClipRect;
uniform vec4 _UIMaskSoftness;
uniform vec4 _TextureSampleAdd;
uniform vec4 _Time;
uniform float _FlashSpeed;
#pass Default
#state Cull Off
#state ZWrite Off
#state ZTest [_UIZTest]
#state Blend SrcAlpha OneMinusSrcAlpha
#state ColorMask [_ColorMask]
#state Stencil Ref [_Stencil] Comp [_StencilComp] Pass [_StencilOp] ReadMask [_StencilReadMask] WriteMask [_StencilWriteMask]
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec4 inTangent;
layout(location = 3) in vec4 inColor;
layout(location = 4) in vec4 inUV0;
layout(location = 5) in vec4 inUV1;
uniform mat4 _ObjectToClip;
out vec4 vColor;
out vec2 vUV;
out vec2 vUV1;
out float vGrey;
out float vSolid;
out vec2 vCanvasPosition;
void main()
{
    vColor = inColor * _Color;
    vUV = inUV0.xy;
    vUV1 = inUV1.xy;
    vGrey = inTangent.z;
    vSolid = (dot(abs(inUV0.xy), vec2(1.0)) + dot(abs(inUV1.xy), vec2(1.0))) == 0.0 ? 1.0 : 0.0;
    vCanvasPosition = inPosition.xy;
    gl_Position = _ObjectToClip * vec4(inPosition, 1.0);
}
#fragment
in vec4 vColor;
in vec2 vUV;
in vec2 vUV1;
in float vGrey;
in float vSolid;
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
    vec4 color;
    if (vSolid > 0.999)
    {
        color = vColor;
    }
    else if (vUV1.x < -0.5 && vUV1.y < -0.5)
    {
        color = (texture(_MainTex, vUV) + _TextureSampleAdd) * vColor;
        color.a *= 0.35 + 0.65 * abs(sin(_Time.y * _FlashSpeed));
    }
    else if (vUV1.x > 0.0 || vUV1.y > 0.0)
    {
        color = texture(_EmojiTex, vUV1);
        color.a *= vColor.a;
        if (vGrey > 0.5)
            color.rgb = vec3(dot(color.rgb, vec3(0.299, 0.587, 0.114)));
    }
    else
    {
        color = (texture(_MainTex, vUV) + _TextureSampleAdd) * vColor;
    }
    if (_UseClipRect > 0.5)
        color.a *= ClipFactor(vCanvasPosition);
    fragColor = color;
}
