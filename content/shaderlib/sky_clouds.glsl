// The procedural clouds' texture layout: a sky direction of the upper half at the point of a disc, zenith at the
// centre and the horizon on the rim, like the cloud dome's texture coordinates.
vec3 CloudsDirection(vec2 uv)
{
    vec2 p = uv * 2.0 - 1.0;
    float r = min(length(p), 1.0);
    float polar = r * 1.5707963;
    vec2 around = r > 1e-5 ? p / length(p) : vec2(1.0, 0.0);
    return vec3(sin(polar) * around.x, cos(polar), sin(polar) * around.y);
}

vec2 CloudsTexCoord(vec3 d)
{
    d = normalize(d);
    float polar = acos(clamp(d.y, 0.0, 1.0));
    vec2 around = length(d.xz) > 1e-5 ? normalize(d.xz) : vec2(1.0, 0.0);
    return around * (polar / 1.5707963) * 0.5 + 0.5;
}
