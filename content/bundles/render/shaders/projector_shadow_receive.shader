// The receivers of a projector shadow: darkened by "_ShadowStrength" where "_ProjectionShadowTexture", seen through
// "_ProjectionMatrix", holds a caster, inside the projector's frustum only.
#shader Tev/ProjectorShadowReceive
#tags Queue=Transparent RenderType=Transparent
#properties
_ShadowStrength Range 0 1 0.6
#pass ShadowReceive
#state Cull Off
#state ZWrite Off
#state Offset -1, -1
#state Blend SrcAlpha OneMinusSrcAlpha
#vertex
layout(location = 0) in vec3 inPosition;
uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
uniform mat4 _ProjectionMatrix;
out vec4 projected;
void main()
{
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
    projected = _ProjectionMatrix * world;
    gl_Position = _MatrixVP * world;
}
#fragment
uniform sampler2D _ProjectionShadowTexture;
uniform float _ShadowStrength;
in vec4 projected;
out vec4 fragColor;
void main()
{
    if (projected.w == 0.0)
        discard;
    vec2 uv = projected.xy / projected.w;
    if (any(lessThan(vec3(uv, projected.z), vec3(0.0))) || any(greaterThan(vec3(uv, projected.z), vec3(1.0))))
        discard;
    fragColor = vec4(0.0, 0.0, 0.0, texture(_ProjectionShadowTexture, uv).r * _ShadowStrength);
}
