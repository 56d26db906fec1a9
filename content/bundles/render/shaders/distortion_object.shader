// Marks where an object distorts the picture behind it: its "DistortionEffect" pass writes "_DistortionStrength" into
// the distortion feature's offset target. With "_DistortionRipple" above 0 the strength shimmers in bands rising over
// time (heat haze); 0 keeps it steady. Nothing is drawn in the camera's own passes.
#shader Tev/DistortionObject
#tags Queue=Transparent RenderType=Transparent
#properties
_DistortionStrength Float 1
_DistortionRipple Float 0
#pass DistortionEffect
#tags LightMode=DistortionEffect
#state Cull Off
#state ZWrite Off
#vertex
layout(location = 0) in vec3 inPosition;
uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
out float height;
void main()
{
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
    height = world.y;
    gl_Position = _MatrixVP * world;
}
#fragment
uniform float _DistortionStrength;
uniform float _DistortionRipple;
uniform vec4 _Time;
in float height;
out vec4 fragColor;
void main()
{
    float bands = 0.5 + 0.5 * sin(height * 9.0 - _Time.y * 5.0);
    fragColor = vec4(_DistortionStrength * mix(1.0, bands, clamp(_DistortionRipple, 0.0, 1.0)), 0.0, 0.0, 1.0);
}
