// Shared code of the full-screen post shaders: the blit vertex stage, "_MainTex" and depth helpers.
#ifdef SHADER_STAGE_VERTEX
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inTexCoord0;
uniform vec4 _MainTex_ST;
out vec2 uv;
// The blit triangle and the full-screen quad are both given in clip space.
void PostVertex()
{
    uv = inTexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = vec4(inPosition.xy, 0.0, 1.0);
}
#else
in vec2 uv;
out vec4 fragColor;
#endif

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _ZBufferParams;
uniform vec4 _ProjectionParams;

// View depth in metres from a depth value of the camera depth map.
float LinearEyeDepth(float d)
{
    return 1.0 / (_ZBufferParams.x * d + _ZBufferParams.y);
}

float SampleEyeDepth(vec2 at)
{
    return LinearEyeDepth(texture(_CameraDepthTexture, at).r);
}

float Luminance(vec3 c)
{
    return dot(c, vec3(0.2126, 0.7152, 0.0722));
}
