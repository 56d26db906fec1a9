// Shared by the sky's shaders: view directions, positions pinned to the far plane and the sun's height.
uniform mat4 _MatrixV;
uniform mat4 _MatrixP;
uniform mat4 _MatrixInvV;
uniform mat4 _MatrixInvP;
// Towards the main light (the sun); zero when the scene has none.
uniform vec4 _MainLightDirection;
uniform vec4 _Time;

// The clip position of a direction seen from the camera, on the far plane: the sky never comes nearer than anything.
vec4 SkyClipPosition(vec3 direction)
{
    vec4 p = _MatrixP * vec4(mat3(_MatrixV) * direction, 1.0);
    p.z = p.w;
    return p;
}

// The world direction through a point of the screen given in normalised device coordinates.
vec3 SkyViewDirection(vec2 ndc)
{
    vec4 view = _MatrixInvP * vec4(ndc, 1.0, 1.0);
    return normalize(mat3(_MatrixInvV) * (view.xyz / view.w));
}

// 1 with the sun well up, 0 from a little below the horizon: how much daylight the sky layers show.
float SkyDaylight()
{
    return smoothstep(-0.12, 0.15, _MainLightDirection.y);
}

// A cheap hash of a cell, for star fields and noise.
float SkyHash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}
