// The gradient sky, drawn as the engine's sky: the ramp texture from the horizon ("_MainTex" bottom) to the zenith
// (top), optionally blended with a second ramp, with a sun glow, a moon disc and a star cube map over it.
#shader Sky/Gradient
#tags Queue=Background
#properties
_MainTex Texture white
_BlendTex Texture white
_BlendFactor Float 0
_Stretch Float 16
_Exposure Float 1
_SunColor Color 0.51 0.32 0.03 1
_SunOffset Float 0
_MoonTex Texture white
_MoonDirSize Vector 0 0 1 2
_MoonAlpha Float 0
_SpaceAlpha Float 0
#common
#include "../../../shaderlib/sky.glsl"
#pass Skybox
#state Cull Off
#state ZWrite Off
#pragma multi_compile SUN_OFF SUN_ON
#pragma multi_compile MOON_OFF MOON_ON
#pragma multi_compile SPACE_OFF SPACE_ON
#pragma multi_compile _ BLEND_ON
#vertex
layout(location = 0) in vec3 inPosition;
out vec2 ndc;
void main()
{
    ndc = inPosition.xy;
    gl_Position = vec4(inPosition.xy, 1.0, 1.0);
}
#fragment
uniform sampler2D _MainTex;
uniform sampler2D _BlendTex;
uniform float _BlendFactor;
uniform float _Stretch;
uniform float _Exposure;
uniform vec4 _SunColor;
uniform float _SunOffset;
uniform sampler2D _MoonTex;
uniform vec4 _MoonDirSize;
uniform float _MoonAlpha;
uniform samplerCube _SpaceTex;
uniform mat4 _SpaceTrans;
uniform float _SpaceAlpha;
in vec2 ndc;
out vec4 fragColor;
void main()
{
    vec3 d = SkyViewDirection(ndc);
    // A larger stretch keeps the horizon's colour lower in the sky.
    float v = 1.0 - pow(1.0 - clamp(d.y, 0.0, 1.0), max(_Stretch, 0.01) * 0.25);
    vec3 color = texture(_MainTex, vec2(0.5, v)).rgb;
#ifdef BLEND_ON
    color = mix(color, texture(_BlendTex, vec2(0.5, v)).rgb, clamp(_BlendFactor, 0.0, 1.0));
#endif
#ifdef SUN_ON
    vec3 sun = _MainLightDirection.xyz;
    float facing = max(dot(d, normalize(sun + vec3(0.0, _SunOffset, 0.0) + 1e-6)), 0.0);
    // A tight disc and a wide glow around it, both fading as the sun sets.
    color += _SunColor.rgb * (pow(facing, 600.0) * 8.0 + pow(facing, 12.0)) * SkyDaylight();
#endif
#ifdef MOON_ON
    vec3 moon = normalize(_MoonDirSize.xyz);
    // The size narrows the disc: 8 is the smallest, 0.5 the largest.
    float r = 0.01 * (8.5 - _MoonDirSize.w);
    vec3 side = normalize(cross(moon, abs(moon.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0)));
    vec3 up = cross(side, moon);
    vec2 uv = vec2(dot(d, side), dot(d, up)) / r * 0.5 + 0.5;
    if (dot(d, moon) > 0.0 && all(greaterThanEqual(uv, vec2(0.0))) && all(lessThanEqual(uv, vec2(1.0))))
    {
        vec4 m = texture(_MoonTex, uv);
        color = mix(color, m.rgb, m.a * _MoonAlpha);
    }
#endif
#ifdef SPACE_ON
    color += texture(_SpaceTex, mat3(_SpaceTrans) * d).rgb * _SpaceAlpha;
#endif
    fragColor = vec4(color * _Exposure, 1.0);
}
