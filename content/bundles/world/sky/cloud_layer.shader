// The cloud layer: the cloud texture over the dome, seen from the origin's camera on the far plane, turning slowly
// about the zenith; its alpha is saturated and faded at the horizon. LIGHT_COLOR tints the side facing the light.
#shader Sky/CloudLayer
#tags Queue=Transparent
#properties
_MainTex Texture white
_TexTiling Int 1
_AlphaSaturation Float 1.5
_RotateSpeed Float 0.5
_SkyColor Color 1 1 1 1
_LightColor Color 0.8 1 1 1
_LightStep Float 0.002
_LightStrength Float 0.4
_LightDir Vector 0 1 0 0
#common
#include "../../../shaderlib/sky.glsl"
#pass Clouds
#state Cull Off
#state ZWrite Off
#state Blend SrcAlpha OneMinusSrcAlpha
#pragma multi_compile _ LIGHT_COLOR
#vertex
layout(location = 0) in vec3 inPosition;
uniform mat4 _ObjectToWorld;
out vec3 direction;
void main()
{
    direction = mat3(_ObjectToWorld) * inPosition;
    gl_Position = SkyClipPosition(direction);
}
#fragment
uniform sampler2D _MainTex;
uniform int _TexTiling;
uniform float _AlphaSaturation;
uniform float _RotateSpeed;
uniform vec4 _SkyColor;
uniform vec4 _LightColor;
uniform float _LightStep;
uniform float _LightStrength;
uniform vec4 _LightDir;
in vec3 direction;
out vec4 fragColor;
void main()
{
    vec3 d = normalize(direction);
    if (d.y <= 0.0)
        discard;
    // Project the dome onto a plane above the camera, turning at the rotate speed (degrees a second).
    float angle = radians(_Time.y * _RotateSpeed);
    vec2 p = d.xz / (d.y + 0.15);
    p = mat2(cos(angle), -sin(angle), sin(angle), cos(angle)) * p;
    vec2 uv = p * 0.25 * float(max(_TexTiling, 1)) + 0.5;
    vec4 c = texture(_MainTex, uv);
    float alpha = clamp(c.a * _AlphaSaturation, 0.0, 1.0) * smoothstep(0.0, 0.2, d.y);
    vec3 color = c.rgb * _SkyColor.rgb * mix(0.25, 1.0, SkyDaylight());
#ifdef LIGHT_COLOR
    // Step towards the light: where the texture thins out that way the cloud's edge catches the light.
    vec2 toward = normalize(_LightDir.xz + 1e-5) * _LightStep * 50.0;
    float ahead = texture(_MainTex, uv + toward).a;
    color += _LightColor.rgb * clamp(c.a - ahead, 0.0, 1.0) * _LightStrength * 4.0;
#endif
    fragColor = vec4(color, alpha);
}
