// The procedural clouds, marched into a texture of sky directions laid out like the cloud dome's: pass 0 marches a
// slab of clouds at low resolution with the frame's jitter, pass 1 blends that into the history. Both are blits.
// A texel holds the light the clouds send (weighted by their cover) and, in alpha, how much of the sky shows through.
#shader Sky/CloudsRaymarch
#properties
_uCloudsMovementSpeed Float 0.01
_uCloudsTurbulenceSpeed Float 0.02
_uCoverage Float 0.45
_uDensity Float 1.5
_uBlend Float 0.2
#common
#include "../../../shaderlib/sky.glsl"
#include "../../../shaderlib/sky_clouds.glsl"
#pass March
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
layout(location = 0) in vec3 inPosition;
out vec2 uv;
void main()
{
    uv = inPosition.xy * 0.5 + 0.5;
    gl_Position = vec4(inPosition.xy, 0.0, 1.0);
}
#fragment
uniform sampler2D _uBaseNoise;
uniform vec4 _uJitter;
uniform float _uSize;
uniform float _uRaymarchOffset;
uniform float _uBaseCloudOffset;
uniform float _uDetailCloudOffset;
uniform float _uCoverage;
uniform float _uDensity;
in vec2 uv;
out vec4 fragColor;
const int Steps = 8;
void main()
{
    // The low-resolution texel stands for a 4 x 4 block; this frame samples the jittered one of its 16 texels.
    vec2 texel = (_uJitter.xy + 0.5) / max(_uSize, 1.0);
    vec3 d = CloudsDirection(uv + texel - 2.0 / max(_uSize, 1.0));
    if (d.y <= 0.0)
    {
        fragColor = vec4(0.0, 0.0, 0.0, 1.0);
        return;
    }
    vec3 sun = normalize(_MainLightDirection.xyz + vec3(0.0, 1e-4, 0.0));
    float transmittance = 1.0;
    vec3 light = vec3(0.0);
    for (int i = 0; i < Steps; i++)
    {
        // Through the slab between 1 and 1.4 (in cloud heights), started at the frame's offset into the step.
        float h = 1.0 + 0.4 * (float(i) + fract(_uRaymarchOffset)) / float(Steps);
        vec2 p = d.xz / d.y * h * 0.15;
        vec4 n = texture(_uBaseNoise, p + vec2(_uBaseCloudOffset, 0.0));
        float detail = texture(_uBaseNoise, p * 3.0 + vec2(0.0, _uDetailCloudOffset)).b;
        float density = clamp((n.r * 0.8 + detail * 0.2 - (1.0 - _uCoverage)) * 3.0, 0.0, 1.0) * _uDensity;
        float lit = mix(0.55, 1.0, clamp(n.g + sun.y, 0.0, 1.0));
        float absorbed = transmittance * (1.0 - exp(-density * 0.5));
        light += absorbed * lit;
        transmittance -= absorbed;
    }
    float alpha = (1.0 - transmittance) * smoothstep(0.0, 0.15, d.y);
    vec3 sent = (light * SkyDaylight() * 0.9 + 0.1 * (1.0 - transmittance)) * smoothstep(0.0, 0.15, d.y);
    fragColor = vec4(sent, 1.0 - alpha);
}
#pass History
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
layout(location = 0) in vec3 inPosition;
out vec2 uv;
void main()
{
    uv = inPosition.xy * 0.5 + 0.5;
    gl_Position = vec4(inPosition.xy, 0.0, 1.0);
}
#fragment
uniform sampler2D _uLowresCloudTex;
uniform sampler2D _uPreviousCloudTex;
uniform float _uBlend;
in vec2 uv;
out vec4 fragColor;
void main()
{
    fragColor = mix(texture(_uPreviousCloudTex, uv), texture(_uLowresCloudTex, uv), clamp(_uBlend, 0.0, 1.0));
}
