// Tests shared by every culling kernel, on the values that the pipeline's culling helpers set. Each answers for
// one world-space box (centre, extents) and is conservative: when in doubt, the box stays visible.

uniform vec4 _FrustumPlanes[6];
uniform vec4 _FrusutmBoundsMinPos;
uniform vec4 _FrusutmBoundsMaxPos;
uniform int _IsUseFrustumCulling;

uniform sampler2D _HizMipmap;
uniform mat4 _LastCameraVPMatrix;
uniform vec4 _HizResParams;
uniform int _IsUseHizCulling;

uniform mat4 _CameraVPMatrix;
uniform vec4 _CameraParams;
uniform vec4 _CameraPosition;
uniform vec4 _CullingSizeParams;
uniform int _IsUseSizeCulling;

uniform vec4 _CameraDir;
uniform int _IsUseBackfaceCulling;

// Clip w at or below this is at or behind the camera plane.
const float CULLING_MIN_W = 1e-5;

// One step of a half-precision pyramid just below 1: its texels may round a depth down by half of it.
const float CULLING_HIZ_DEPTH_STEP = 1.0 / 1024.0;

// False when the box lies wholly behind one plane (normals point inwards) or outside the frustum's world box.
bool CullingFrustumVisible(vec3 center, vec3 extents)
{
    if (_IsUseFrustumCulling == 0)
        return true;
    if (any(lessThan(center + extents, _FrusutmBoundsMinPos.xyz)) || any(greaterThan(center - extents, _FrusutmBoundsMaxPos.xyz)))
        return false;
    for (int i = 0; i < 6; i++)
    {
        vec4 p = _FrustumPlanes[i];
        if (dot(p.xyz, center) + p.w + dot(abs(p.xyz), extents) < 0.0)
            return false;
    }
    return true;
}

// True only when the previous frame's pyramid shows something nearer than the whole box over its screen rectangle.
// A box crossing the near plane or reaching outside the previous view is never occluded.
bool CullingHizOccluded(vec3 center, vec3 extents)
{
    if (_IsUseHizCulling == 0)
        return false;
    vec3 lo = vec3(1.0);
    vec3 hi = vec3(-1.0);
    for (int i = 0; i < 8; i++)
    {
        vec3 corner = center + extents * vec3((i & 4) == 0 ? 1.0 : -1.0, (i & 2) == 0 ? 1.0 : -1.0, (i & 1) == 0 ? 1.0 : -1.0);
        vec4 clip = _LastCameraVPMatrix * vec4(corner, 1.0);
        if (clip.w <= CULLING_MIN_W)
            return false;
        vec3 ndc = clip.xyz / clip.w;
        lo = min(lo, ndc);
        hi = max(hi, ndc);
    }
    if (lo.z < -1.0 || any(lessThan(lo.xy, vec2(-1.0))) || any(greaterThan(hi.xy, vec2(1.0))))
        return false;
    vec2 uvMin = lo.xy * 0.5 + 0.5;
    vec2 uvMax = hi.xy * 0.5 + 0.5;
    float nearest = lo.z * 0.5 + 0.5;
    // The level whose texel is at least as large as the rectangle: it spans at most 2 x 2 texels there.
    vec2 texels = (uvMax - uvMin) * _HizResParams.xy;
    int mipCount = int(_HizResParams.z);
    int level = clamp(int(ceil(log2(max(max(texels.x, texels.y), 1.0)))), 0, mipCount - 1);
    ivec2 size = textureSize(_HizMipmap, level);
    ivec2 first = clamp(ivec2(floor(uvMin * vec2(size))), ivec2(0), size - 1);
    ivec2 last = clamp(ivec2(floor(uvMax * vec2(size))), ivec2(0), size - 1);
    // Only when the pyramid has too few levels; the rectangle is then too large to decide on 2 x 2 texels.
    if (last.x - first.x > 1 || last.y - first.y > 1)
        return false;
    float farthest = max(
        max(texelFetch(_HizMipmap, first, level).r, texelFetch(_HizMipmap, ivec2(last.x, first.y), level).r),
        max(texelFetch(_HizMipmap, ivec2(first.x, last.y), level).r, texelFetch(_HizMipmap, last, level).r));
    return nearest > farthest + CULLING_HIZ_DEPTH_STEP;
}

// The fraction of the screen the box spans, each side clamped to the screen; a box reaching behind the camera
// plane covers all of it.
vec2 CullingScreenSize(vec3 center, vec3 extents, mat4 vp)
{
    vec2 lo = vec2(1.0);
    vec2 hi = vec2(-1.0);
    for (int i = 0; i < 8; i++)
    {
        vec3 corner = center + extents * vec3((i & 4) == 0 ? 1.0 : -1.0, (i & 2) == 0 ? 1.0 : -1.0, (i & 1) == 0 ? 1.0 : -1.0);
        vec4 clip = vp * vec4(corner, 1.0);
        if (clip.w <= CULLING_MIN_W)
            return vec2(1.0);
        lo = min(lo, clip.xy / clip.w);
        hi = max(hi, clip.xy / clip.w);
    }
    return clamp(hi * 0.5 + 0.5, 0.0, 1.0) - clamp(lo * 0.5 + 0.5, 0.0, 1.0);
}

// False for a box smaller on screen than "_CullingSizeParams".x, unless nearer than "_CullingSizeParams".y.
bool CullingSizeVisible(vec3 center, vec3 extents)
{
    if (_IsUseSizeCulling == 0)
        return true;
    if (distance(_CameraPosition.xyz, center) < _CullingSizeParams.y)
        return true;
    vec2 size = CullingScreenSize(center, extents, _CameraVPMatrix);
    return max(size.x, size.y) > _CullingSizeParams.x;
}

// Every switched-on test at once.
bool CullingIsVisible(vec3 center, vec3 extents)
{
    return CullingFrustumVisible(center, extents) && CullingSizeVisible(center, extents) && !CullingHizOccluded(center, extents);
}
