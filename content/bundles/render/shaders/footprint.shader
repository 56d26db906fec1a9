// Footprints: a ring of quads in one mesh. The second UV channel holds each footprint's end time and fade length
// (seconds since the scene loaded); against the global "_TimeSinceLevelLoad" the print stays whole until the fade
// begins, then fades out to nothing at its end time. Quads not written yet are degenerate and draw nothing.
#shader Vorlune/Footprint
#tags Queue=Transparent RenderType=Transparent
#properties
_Color Color 0.1 0.08 0.05 0.7
_MainTex Texture white
#pass Footprint
#state Cull Off
#state ZWrite Off
#state Blend SrcAlpha OneMinusSrcAlpha
#state Offset -1, -1
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inTexCoord0;
layout(location = 5) in vec2 inTexCoord1;
uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
uniform float _TimeSinceLevelLoad;
out vec2 uv;
out float fade;
void main()
{
    uv = inTexCoord0;
    fade = clamp((inTexCoord1.x - _TimeSinceLevelLoad) / max(inTexCoord1.y, 0.0001), 0.0, 1.0);
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
}
#fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
in vec2 uv;
in float fade;
out vec4 fragColor;
void main()
{
    vec4 color = texture(_MainTex, uv) * _Color;
    fragColor = vec4(color.rgb, color.a * fade);
}
