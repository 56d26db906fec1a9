// Draws the last picture of the frame into the back buffer; converts to sRGB for back buffers that need it.
#shader Hidden/Pipeline/FinalBlit
#pass FinalBlit
#state Cull Off
#state ZWrite Off
#state ZTest Always
#pragma multi_compile _ _LINEAR_TO_SRGB_CONVERSION
#vertex
layout(location = 0) in vec3 inPosition;
layout(location = 4) in vec2 inTexCoord0;
out vec2 uv;
void main()
{
    uv = inTexCoord0;
    gl_Position = vec4(inPosition.xy, 0.0, 1.0);
}
#fragment
uniform sampler2D _MainTex;
in vec2 uv;
out vec4 fragColor;
vec3 LinearToSRGB(vec3 c)
{
    vec3 low = c * 12.92;
    vec3 high = 1.055 * pow(max(c, vec3(0.0)), vec3(1.0 / 2.4)) - 0.055;
    return mix(high, low, vec3(lessThanEqual(c, vec3(0.0031308))));
}
void main()
{
    vec4 color = texture(_MainTex, uv);
#ifdef _LINEAR_TO_SRGB_CONVERSION
    color.rgb = LinearToSRGB(color.rgb);
#endif
    fragColor = color;
}
