// The procedural dome of the sky slot: a dome mesh seen from inside on the far plane, coloured from "_Color" at the
// zenith to a paler horizon, with "_Transparency" fading it towards the horizon colour.
#shader Sky/ProceduralDome
#tags Queue=Background
#properties
_Color Color 0.3 0.5 0.85 1
_HorizonColor Color 0.75 0.82 0.9 1
_Transparency Float 1
#common
#include "../../../shaderlib/sky.glsl"
#pass Dome
#state Cull Off
#state ZWrite Off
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
uniform vec4 _Color;
uniform vec4 _HorizonColor;
uniform float _Transparency;
in vec3 direction;
out vec4 fragColor;
void main()
{
    float up = clamp(normalize(direction).y, 0.0, 1.0);
    fragColor = vec4(mix(_HorizonColor.rgb, _Color.rgb, sqrt(up) * clamp(_Transparency, 0.0, 1.0)), 1.0);
}
