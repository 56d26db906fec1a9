// Screen-space ambient occlusion: 0 the occlusion term from "_CameraDepthTexture" (normals from the depth's
// neighbours), 1 to 3 depth-aware blurs, 4 the composite of "_MainTex" towards "_ScreenSpaceOcclusionColor".
#shader Hidden/Pipeline/Post/AmbientOcclusion
#common
#include "../../../shaderlib/post.glsl"
// (intensity, radius, size fraction, sample count)
uniform vec4 _ScreenSpaceOcclusionParams;
uniform mat4 _MatrixP;
uniform sampler2D _ScreenSpaceOcclusionTexture;
uniform vec4 _ScreenSpaceOcclusionColor;

// View position of the depth at a screen coordinate (+z forward).
vec3 ViewPosition(vec2 at)
{
    float z = SampleEyeDepth(at);
    vec2 ndc = at * 2.0 - 1.0;
    return vec3(ndc.x * z / _MatrixP[0][0], ndc.y * z / _MatrixP[1][1], z);
}
#pass Occlusion
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
float Hash(vec2 p)
{
    return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453);
}

void main()
{
    vec3 centre = ViewPosition(uv);
    if (centre.z >= _ProjectionParams.z * 0.999)
    {
        fragColor = vec4(1.0);
        return;
    }
    vec2 texel = vec2(dFdx(uv.x), dFdy(uv.y));
    vec3 dx = ViewPosition(uv + vec2(texel.x, 0.0)) - centre;
    vec3 dx2 = centre - ViewPosition(uv - vec2(texel.x, 0.0));
    vec3 dy = ViewPosition(uv + vec2(0.0, texel.y)) - centre;
    vec3 dy2 = centre - ViewPosition(uv - vec2(0.0, texel.y));
    // The smaller step of each side, so that an edge does not bend the normal.
    if (dot(dx2, dx2) < dot(dx, dx)) dx = dx2;
    if (dot(dy2, dy2) < dot(dy, dy)) dy = dy2;
    vec3 normal = normalize(cross(dy, dx));
    if (dot(normal, centre) > 0.0) normal = -normal;
    float radius = _ScreenSpaceOcclusionParams.y;
    int samples = int(_ScreenSpaceOcclusionParams.w);
    float angle = Hash(gl_FragCoord.xy) * 6.2831853;
    float occlusion = 0.0;
    for (int i = 0; i < 12; i++)
    {
        if (i >= samples)
            break;
        // Points in the hemisphere around the normal, spread by a spiral and scaled towards the centre.
        float fi = (float(i) + 0.5) / float(samples);
        float a = angle + float(i) * 2.3999632;
        float h = sqrt(1.0 - fi);
        vec3 d = vec3(cos(a) * sqrt(fi), sin(a) * sqrt(fi), h);
        vec3 tangent = normalize(abs(normal.y) < 0.99 ? cross(normal, vec3(0.0, 1.0, 0.0)) : cross(normal, vec3(1.0, 0.0, 0.0)));
        vec3 bitangent = cross(normal, tangent);
        vec3 offset = (tangent * d.x + bitangent * d.y + normal * d.z) * radius * mix(0.2, 1.0, fi);
        vec3 p = centre + offset;
        vec2 at = vec2(p.x * _MatrixP[0][0] / p.z, p.y * _MatrixP[1][1] / p.z) * 0.5 + 0.5;
        float sceneZ = SampleEyeDepth(at);
        float closer = p.z - sceneZ;
        // Counts where the scene stands in front of the sample, fading out for depth gaps beyond the radius.
        occlusion += step(0.02 * radius, closer) * clamp(radius / max(abs(centre.z - sceneZ), 1e-4), 0.0, 1.0);
    }
    float ao = 1.0 - occlusion / float(max(samples, 1));
    fragColor = vec4(ao, ao, ao, 1.0);
}
#pass BlurH
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 t = _MainTex_TexelSize.xy * vec2(1.0, 0.0);
    float centreZ = SampleEyeDepth(uv);
    float sum = texture(_MainTex, uv).r * 0.4;
    float weight = 0.4;
    for (int i = 1; i <= 2; i++)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            vec2 at = uv + t * float(i * s);
            float w = (i == 1 ? 0.2 : 0.1) * clamp(1.0 - abs(SampleEyeDepth(at) - centreZ) / max(centreZ * 0.05, 1e-3), 0.0, 1.0);
            sum += texture(_MainTex, at).r * w;
            weight += w;
        }
    }
    float ao = sum / weight;
    fragColor = vec4(ao, ao, ao, 1.0);
}
#pass BlurV
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 t = _MainTex_TexelSize.xy * vec2(0.0, 1.0);
    float centreZ = SampleEyeDepth(uv);
    float sum = texture(_MainTex, uv).r * 0.4;
    float weight = 0.4;
    for (int i = 1; i <= 2; i++)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            vec2 at = uv + t * float(i * s);
            float w = (i == 1 ? 0.2 : 0.1) * clamp(1.0 - abs(SampleEyeDepth(at) - centreZ) / max(centreZ * 0.05, 1e-3), 0.0, 1.0);
            sum += texture(_MainTex, at).r * w;
            weight += w;
        }
    }
    float ao = sum / weight;
    fragColor = vec4(ao, ao, ao, 1.0);
}
#pass BlurFinal
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 t = _MainTex_TexelSize.xy * vec2(0.7071, 0.7071);
    float centreZ = SampleEyeDepth(uv);
    float sum = texture(_MainTex, uv).r * 0.4;
    float weight = 0.4;
    for (int i = 1; i <= 2; i++)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            vec2 at = uv + t * float(i * s);
            float w = (i == 1 ? 0.2 : 0.1) * clamp(1.0 - abs(SampleEyeDepth(at) - centreZ) / max(centreZ * 0.05, 1e-3), 0.0, 1.0);
            sum += texture(_MainTex, at).r * w;
            weight += w;
        }
    }
    float ao = sum / weight;
    fragColor = vec4(ao, ao, ao, 1.0);
}
#pass Composite
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec4 color = texture(_MainTex, uv);
    float ao = texture(_ScreenSpaceOcclusionTexture, uv).r;
    float amount = (1.0 - ao) * _ScreenSpaceOcclusionParams.x;
    fragColor = vec4(mix(color.rgb, _ScreenSpaceOcclusionColor.rgb, clamp(amount, 0.0, 1.0)), color.a);
}
