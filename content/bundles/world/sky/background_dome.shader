// The textured background dome of the sky slot: the dome's texture on the far plane, hazed towards the fog colour
// near the horizon when ENABLE_HEIGHT_FOG is on.
#shader Sky/BackgroundDome
#tags Queue=Background
#properties
_MainTex Texture white
_FogColor Color 0.5 0.5 0.5 1
#common
#include "../../../shaderlib/sky.glsl"
#pass Dome
#state Cull Off
#state ZWrite Off
#pragma multi_compile _ ENABLE_HEIGHT_FOG
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inTexCoord0;
uniform mat4 _ObjectToWorld;
uniform vec4 _MainTex_ST;
out vec3 direction;
out vec2 uv;
void main()
{
    direction = mat3(_ObjectToWorld) * inPosition;
    uv = inTexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = SkyClipPosition(direction);
}
#fragment
uniform sampler2D _MainTex;
uniform vec4 _FogColor;
in vec3 direction;
in vec2 uv;
out vec4 fragColor;
void main()
{
    vec3 color = texture(_MainTex, uv).rgb;
#ifdef ENABLE_HEIGHT_FOG
    color = mix(_FogColor.rgb, color, smoothstep(0.0, 0.25, normalize(direction).y));
#endif
    fragColor = vec4(color, 1.0);
}
