// The casters of a projector shadow: 1 in the single-channel shadow texture wherever a caster stands.
#shader Tev/ProjectorShadowCaster
#tags Queue=Geometry RenderType=Opaque
#pass ShadowCaster
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
layout(location = 0) in vec3 inPosition;
uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
void main()
{
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
}
#fragment
out vec4 fragColor;
void main()
{
    fragColor = vec4(1.0);
}
