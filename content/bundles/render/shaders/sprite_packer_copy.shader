// The run-time atlas's draw packer: each quad's vertices arrive in device coordinates (identity matrices) and its UVs
// pick the sprite out of "_MainTex"; the texel is written unchanged, no blending, so transparent pixels stay so.
#shader UI/SpritePackerCopy
#properties
_MainTex Texture white
#pass Copy
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inTexCoord0;
uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
out vec2 vUV;
void main()
{
    vUV = inTexCoord0;
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
}
#fragment
uniform sampler2D _MainTex;
in vec2 vUV;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, vUV);
}
