// A role seen through what hides it: a flat "_Color" only where the role lies behind the depth already drawn.
#shader Tev/RoleOcclusion
#tags Queue=Geometry RenderType=Opaque
#properties
_Color Color 0.2 0.6 1 1
#pass RoleOcclusion
#state Cull Back
#state ZWrite Off
#state ZTest Greater
#vertex
layout(location = 0) in vec3 inPosition;
uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
void main()
{
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
}
#fragment
uniform vec4 _Color;
out vec4 fragColor;
void main()
{
    fragColor = _Color;
}
