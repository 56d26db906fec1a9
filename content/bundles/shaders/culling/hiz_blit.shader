// The depth pyramid by blits, for devices whose formats take no random writes. Pass 0 keeps the farthest camera
// depth under each level-0 texel; pass 1 writes the farthest of each 2 x 2 block of level "_MainTexParams.z" into
// the ping-pong texture; pass 2 copies level "_MainTexParams.z" of the ping-pong texture back into the pyramid.
#shader Hidden/Culling/HizBlit
#common
uniform sampler2D _MainTex;
uniform vec4 _MainTexParams;
#pass CopyDepth
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
layout(location = 0) in vec3 inPosition;
void main() { gl_Position = vec4(inPosition.xy, 0.0, 1.0); }
#fragment
out vec4 fragColor;
// The pyramid: only its size is read here, never its texels.
uniform sampler2D _HizCameraDepthTexture;
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 src = textureSize(_MainTex, 0);
    ivec2 dst = textureSize(_HizCameraDepthTexture, 0);
    ivec2 first = (p * src) / dst;
    ivec2 last = min(max(first, ((p + 1) * src + dst - 1) / dst - 1), src - 1);
    float farthest = 0.0;
    for (int y = first.y; y <= last.y; y++)
        for (int x = first.x; x <= last.x; x++)
            farthest = max(farthest, texelFetch(_MainTex, ivec2(x, y), 0).r);
    fragColor = vec4(farthest);
}
#pass Reduce
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
layout(location = 0) in vec3 inPosition;
void main() { gl_Position = vec4(inPosition.xy, 0.0, 1.0); }
#fragment
out vec4 fragColor;
void main()
{
    int level = int(_MainTexParams.z);
    ivec2 last = textureSize(_MainTex, level) - 1;
    ivec2 s = ivec2(gl_FragCoord.xy) * 2;
    float farthest = max(
        max(texelFetch(_MainTex, min(s, last), level).r, texelFetch(_MainTex, min(s + ivec2(1, 0), last), level).r),
        max(texelFetch(_MainTex, min(s + ivec2(0, 1), last), level).r, texelFetch(_MainTex, min(s + ivec2(1, 1), last), level).r));
    fragColor = vec4(farthest);
}
#pass Copy
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
layout(location = 0) in vec3 inPosition;
void main() { gl_Position = vec4(inPosition.xy, 0.0, 1.0); }
#fragment
out vec4 fragColor;
void main()
{
    fragColor = vec4(texelFetch(_MainTex, ivec2(gl_FragCoord.xy), int(_MainTexParams.z)).r);
}
