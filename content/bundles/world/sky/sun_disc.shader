// The sun's disc: drawn on the sun's sphere around the camera, keeping only the directions within the disc's angle of
// the sphere's centre, on the far plane.
#shader Sky/SunDisc
#tags Queue=Transparent
#properties
_Color Color 1 0.95 0.8 1
_DiscCos Float 0.9996
#common
#include "../../../shaderlib/sky.glsl"
#pass Sun
#state Cull Front
#state ZWrite Off
#state Blend One One
#vertex
layout(location = 0) in vec3 inPosition;
uniform mat4 _ObjectToWorld;
uniform vec4 _WorldSpaceCameraPos;
out vec3 direction;
void main()
{
    vec3 world = (_ObjectToWorld * vec4(inPosition, 1.0)).xyz;
    direction = world - _WorldSpaceCameraPos.xyz;
    gl_Position = SkyClipPosition(direction);
}
#fragment
uniform vec4 _Color;
uniform float _DiscCos;
uniform mat4 _ObjectToWorld;
uniform vec4 _WorldSpaceCameraPos;
in vec3 direction;
out vec4 fragColor;
void main()
{
    vec3 centre = normalize(_ObjectToWorld[3].xyz - _WorldSpaceCameraPos.xyz);
    float c = dot(normalize(direction), centre);
    if (c < _DiscCos)
        discard;
    fragColor = vec4(_Color.rgb * smoothstep(_DiscCos, mix(_DiscCos, 1.0, 0.3), c), 1.0);
}
