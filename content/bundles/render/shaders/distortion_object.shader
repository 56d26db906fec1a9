// Marks where an object distorts the picture behind it: its "DistortionEffect" pass writes "_DistortionStrength" into
// the distortion feature's offset target. Nothing is drawn in the camera's own passes.
#shader Tev/DistortionObject
#tags Queue=Transparent RenderType=Transparent
#properties
_DistortionStrength Float 1
#pass DistortionEffect
#tags LightMode=DistortionEffect
#state Cull Off
#state ZWrite Off
#vertex
layout(location = 0) in vec3 inPosition;
uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
void main()
{
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
}
#fragment
uniform float _DistortionStrength;
out vec4 fragColor;
void main()
{
    fragColor = vec4(_DistortionStrength, 0.0, 0.0, 1.0);
}
