// Screen-space occlusion from "_CameraDepthTexture" and its depth-aware blurs, shared by the occlusion post and the
// occlusion feature. The including shader defines OCCLUSION_PARAMS as its (intensity, radius, size fraction, sample
// count) uniform and includes post.glsl first.
uniform mat4 _MatrixP;

// View position of the depth at a screen coordinate (+z forward).
vec3 ViewPosition(vec2 at)
{
    float z = SampleEyeDepth(at);
    vec2 ndc = at * 2.0 - 1.0;
    return vec3(ndc.x * z / _MatrixP[0][0], ndc.y * z / _MatrixP[1][1], z);
}

#ifndef SHADER_STAGE_VERTEX
float OcclusionHash(vec2 p)
{
    return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453);
}

// 1 where nothing occludes the point at uv, towards 0 where the scene closes in around it (normals from the depth's
// neighbours).
float Occlusion(vec2 at)
{
    vec3 centre = ViewPosition(at);
    if (centre.z >= _ProjectionParams.z * 0.999)
        return 1.0;
    vec2 texel = vec2(dFdx(at.x), dFdy(at.y));
    vec3 dx = ViewPosition(at + vec2(texel.x, 0.0)) - centre;
    vec3 dx2 = centre - ViewPosition(at - vec2(texel.x, 0.0));
    vec3 dy = ViewPosition(at + vec2(0.0, texel.y)) - centre;
    vec3 dy2 = centre - ViewPosition(at - vec2(0.0, texel.y));
    // The smaller step of each side, so that an edge does not bend the normal.
    if (dot(dx2, dx2) < dot(dx, dx)) dx = dx2;
    if (dot(dy2, dy2) < dot(dy, dy)) dy = dy2;
    vec3 normal = normalize(cross(dy, dx));
    if (dot(normal, centre) > 0.0) normal = -normal;
    float radius = OCCLUSION_PARAMS.y;
    int samples = int(OCCLUSION_PARAMS.w);
    float angle = OcclusionHash(gl_FragCoord.xy) * 6.2831853;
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
        vec2 s = vec2(p.x * _MatrixP[0][0] / p.z, p.y * _MatrixP[1][1] / p.z) * 0.5 + 0.5;
        float sceneZ = SampleEyeDepth(s);
        float closer = p.z - sceneZ;
        // Counts where the scene stands in front of the sample, fading out for depth gaps beyond the radius.
        occlusion += step(0.02 * radius, closer) * clamp(radius / max(abs(centre.z - sceneZ), 1e-4), 0.0, 1.0);
    }
    return 1.0 - occlusion / float(max(samples, 1));
}

// "_MainTex"'s red channel blurred along direction (in texels), weighed down across depth gaps.
float OcclusionBlur(vec2 at, vec2 direction)
{
    vec2 t = _MainTex_TexelSize.xy * direction;
    float centreZ = SampleEyeDepth(at);
    float sum = texture(_MainTex, at).r * 0.4;
    float weight = 0.4;
    for (int i = 1; i <= 2; i++)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            vec2 p = at + t * float(i * s);
            float w = (i == 1 ? 0.2 : 0.1) * clamp(1.0 - abs(SampleEyeDepth(p) - centreZ) / max(centreZ * 0.05, 1e-3), 0.0, 1.0);
            sum += texture(_MainTex, p).r * w;
            weight += w;
        }
    }
    return sum / weight;
}
#endif
