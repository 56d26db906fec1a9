// What the lit shaders do for models shown inside UI panels (fragment stage, after lit.glsl): the clip rectangle of a
// rectangular UI mask ("_EnableClipRect" 1 keeps fragments inside "_ClipRect" (xMin, yMin, xMax, yMax) of screen pixels
// with "_ClipSpaceClipRect" 1, of world xy with 0), a virtual light direction ("_EnableVirtualLightDir" 1: the light
// travels along "_VirtualLightDir" instead of coming from the main light) and the grey of ENABLE_POST_EFFECT
// ("_PostEffectType" bit 1, the keyword table's "NormalGray"). Materials without the properties behave as before.
uniform float _EnableClipRect;
uniform vec4 _ClipRect;
uniform float _ClipSpaceClipRect;
uniform float _EnableVirtualLightDir;
uniform vec4 _VirtualLightDir;
uniform float _PostEffectType;

vec3 UIModelLightDirection()
{
    if (_EnableVirtualLightDir > 0.5 && dot(_VirtualLightDir.xyz, _VirtualLightDir.xyz) > 1e-8)
        return -normalize(_VirtualLightDir.xyz);
    return _MainLightDirection.xyz;
}

void UIModelClip()
{
    if (_EnableClipRect < 0.5)
        return;
    vec2 p = _ClipSpaceClipRect > 0.5 ? gl_FragCoord.xy : worldPosition.xy;
    if (p.x < _ClipRect.x || p.y < _ClipRect.y || p.x > _ClipRect.z || p.y > _ClipRect.w)
        discard;
}

vec3 UIModelPostEffect(vec3 color)
{
#ifdef ENABLE_POST_EFFECT
    if ((int(_PostEffectType + 0.5) & 1) != 0)
        color = vec3(dot(color, vec3(0.299, 0.587, 0.114)));
#endif
    return color;
}
