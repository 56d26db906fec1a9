// The star dome: a hash star field on the inward hemisphere around the camera, on the far plane, shown by night.
#shader Sky/Stars
#tags Queue=Transparent
#properties
_Color Color 1 1 1 1
_Density Float 0.02
#common
#include "../../../shaderlib/sky.glsl"
#pass Stars
#state Cull Off
#state ZWrite Off
#state Blend One One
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
uniform float _Density;
in vec3 direction;
out vec4 fragColor;
void main()
{
    vec3 d = normalize(direction);
    vec3 cell = floor(d * 300.0);
    float h = SkyHash(cell);
    float star = step(1.0 - _Density, h) * (0.5 + 0.5 * sin(_Time.y * 2.0 + h * 40.0));
    float night = 1.0 - SkyDaylight();
    fragColor = vec4(_Color.rgb * star * night * smoothstep(0.0, 0.1, d.y), 1.0);
}
