// The moon's disc on a quad, on the far plane in its direction from the camera, lit from the side by its phase and
// tinted by "_MoonColor"; shown by night.
#shader Sky/MoonPhase
#tags Queue=Transparent
#properties
_MainTex Texture white
_MoonColor Color 1 1 1 1
_Phase Float 0.3
#common
#include "../../../shaderlib/sky.glsl"
#pass Moon
#state Cull Off
#state ZWrite Off
#state Blend SrcAlpha OneMinusSrcAlpha
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inTexCoord0;
uniform mat4 _ObjectToWorld;
uniform vec4 _WorldSpaceCameraPos;
out vec2 uv;
void main()
{
    uv = inTexCoord0;
    vec3 world = (_ObjectToWorld * vec4(inPosition, 1.0)).xyz;
    gl_Position = SkyClipPosition(world - _WorldSpaceCameraPos.xyz);
}
#fragment
uniform sampler2D _MainTex;
uniform vec4 _MoonColor;
uniform float _Phase;
in vec2 uv;
out vec4 fragColor;
void main()
{
    vec2 p = uv * 2.0 - 1.0;
    float r2 = dot(p, p);
    if (r2 > 1.0)
        discard;
    // The terminator: the sphere's lit side for a light turned by the phase.
    vec3 n = vec3(p, sqrt(1.0 - r2));
    float lit = smoothstep(-0.05, 0.1, dot(n, normalize(vec3(cos(_Phase * 6.2831853), 0.0, sin(_Phase * 6.2831853)))));
    vec4 t = texture(_MainTex, uv);
    float night = 1.0 - SkyDaylight();
    fragColor = vec4(t.rgb * _MoonColor.rgb * (0.15 + 0.85 * lit), night * smoothstep(1.0, 0.9, r2));
}
