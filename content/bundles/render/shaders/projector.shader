// A projector's material: "_Texture" tinted by "_Color" laid over what the projector covers, through the texture
// matrix "_ProjectionMatrix" that the pipeline's projector features hand it, and only inside the frustum (texture
// coordinates and depth fraction within 0..1).
#shader Tev/Projector
#tags Queue=Transparent RenderType=Transparent
#properties
_Color Color 1 1 1 1
_Texture Texture white
#pass Projector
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
uniform vec4 _Color;
uniform sampler2D _Texture;
in vec4 projected;
out vec4 fragColor;
void main()
{
    if (projected.w == 0.0)
        discard;
    vec2 uv = projected.xy / projected.w;
    if (any(lessThan(vec3(uv, projected.z), vec3(0.0))) || any(greaterThan(vec3(uv, projected.z), vec3(1.0))))
        discard;
    fragColor = texture(_Texture, uv) * _Color;
}
