// Anti-aliasing of the camera picture: 0 FXAA; 1 SMAA edge detection (marks edge pixels in the stencil), 2 SMAA blending
// weights (only where the stencil marks edges), 3 SMAA neighbourhood blending; 4 and 5 TAA for perspective and
// orthographic cameras, the history clamped to the current neighbourhood. Quality keywords set the search lengths.
#shader Hidden/Pipeline/Post/AntiAliasing
#properties
_CameraMotionVectorsTexture Texture black
#pragma multi_compile _ ANTI_ALIASING_QUALITY_LOW ANTI_ALIASING_QUALITY_MEDIUM
#common
#include "../../../shaderlib/post.glsl"
uniform sampler2D _AntiAliasingTex;
uniform vec4 _AntiAliasingTex_TexelSize;
uniform vec4 _FXAAParams;
uniform vec4 _Metrics;
uniform sampler2D _ColorTexture;
uniform sampler2D _BlendTexture;
uniform sampler2D _HistoryTex;
uniform sampler2D _CameraMotionVectorsTexture;
uniform vec4 _TAAParams;
uniform float _JitterSpread;

#if defined(ANTI_ALIASING_QUALITY_LOW)
#define SEARCH_STEPS 4
#elif defined(ANTI_ALIASING_QUALITY_MEDIUM)
#define SEARCH_STEPS 8
#else
#define SEARCH_STEPS 16
#endif

// Perceptual luma of a colour clamped to the display range.
float Luma(vec3 c)
{
    return sqrt(Luminance(clamp(c, 0.0, 1.0)));
}
#pass FXAA
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
float L(vec2 at)
{
    return Luma(texture(_AntiAliasingTex, at).rgb);
}

void main()
{
    vec2 t = _AntiAliasingTex_TexelSize.xy;
    vec4 centre = texture(_AntiAliasingTex, uv);
    float m = Luma(centre.rgb);
    float n = L(uv + vec2(0.0, t.y)), s = L(uv - vec2(0.0, t.y)), e = L(uv + vec2(t.x, 0.0)), w = L(uv - vec2(t.x, 0.0));
    float hi = max(max(max(n, s), max(e, w)), m);
    float lo = min(min(min(n, s), min(e, w)), m);
    float range = hi - lo;
    if (range < max(_FXAAParams.x, _FXAAParams.y * hi))
    {
        fragColor = centre;
        return;
    }
    float ne = L(uv + t), nw = L(uv + vec2(-t.x, t.y)), se = L(uv + vec2(t.x, -t.y)), sw = L(uv - t);
    // Sub-pixel aliasing: how far the centre stands from its neighbourhood's average.
    float average = (2.0 * (n + s + e + w) + ne + nw + se + sw) / 12.0;
    float sub = smoothstep(0.0, 1.0, clamp(abs(average - m) / range, 0.0, 1.0));
    float subBlend = sub * sub * _FXAAParams.z;
    // The edge runs along the axis with the smaller luma change.
    float horizontal = abs(n + s - 2.0 * m) * 2.0 + abs(ne + se - 2.0 * e) + abs(nw + sw - 2.0 * w);
    float vertical = abs(e + w - 2.0 * m) * 2.0 + abs(ne + nw - 2.0 * n) + abs(se + sw - 2.0 * s);
    bool isHorizontal = horizontal >= vertical;
    float positive = isHorizontal ? n : e;
    float negative = isHorizontal ? s : w;
    float stepLength = isHorizontal ? t.y : t.x;
    float gradient;
    float other;
    if (abs(positive - m) >= abs(negative - m))
    {
        gradient = abs(positive - m);
        other = positive;
    }
    else
    {
        gradient = abs(negative - m);
        other = negative;
        stepLength = -stepLength;
    }
    // Walk along the edge both ways until the luma pair across it no longer matches the start.
    vec2 along = isHorizontal ? vec2(t.x, 0.0) : vec2(0.0, t.y);
    vec2 onEdge = uv + (isHorizontal ? vec2(0.0, stepLength * 0.5) : vec2(stepLength * 0.5, 0.0));
    float edgeLuma = (m + other) * 0.5;
    float threshold = gradient * 0.25;
    vec2 pp = onEdge, pn = onEdge;
    float dp = 0.0, dn = 0.0;
    bool doneP = false, doneN = false;
    float endP = edgeLuma, endN = edgeLuma;
    for (int i = 0; i < SEARCH_STEPS; i++)
    {
        if (!doneP)
        {
            pp += along;
            dp += 1.0;
            endP = L(pp);
            doneP = abs(endP - edgeLuma) >= threshold;
        }
        if (!doneN)
        {
            pn -= along;
            dn += 1.0;
            endN = L(pn);
            doneN = abs(endN - edgeLuma) >= threshold;
        }
    }
    float nearest = min(dp, dn);
    bool towardsP = dp <= dn;
    float endLuma = towardsP ? endP : endN;
    // Only the side of the edge whose end differs from the centre in the same direction is blended.
    float edgeBlend = ((m - edgeLuma) < 0.0) == ((endLuma - edgeLuma) < 0.0) ? 0.0 : 0.5 - nearest / (dp + dn);
    float blend = max(edgeBlend, subBlend);
    vec2 at = uv + (isHorizontal ? vec2(0.0, stepLength * blend) : vec2(stepLength * blend, 0.0));
    fragColor = vec4(texture(_AntiAliasingTex, at).rgb, centre.a);
}
#pass SMAAEdgeDetection
#state Cull Off
#state ZWrite Off
#state ZTest Always
#state Stencil Ref 64 WriteMask 64 Comp Always Pass Replace
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 t = _Metrics.xy;
    float l = Luma(texture(_ColorTexture, uv).rgb);
    float left = Luma(texture(_ColorTexture, uv - vec2(t.x, 0.0)).rgb);
    float top = Luma(texture(_ColorTexture, uv + vec2(0.0, t.y)).rgb);
    vec2 edges = step(vec2(0.1), abs(vec2(l - left, l - top)));
    if (dot(edges, vec2(1.0)) == 0.0)
        discard;
    fragColor = vec4(edges, 0.0, 1.0);
}
#pass SMAABlendingWeights
#state Cull Off
#state ZWrite Off
#state ZTest Always
#state Stencil Ref 64 ReadMask 64 Comp Equal
#vertex
void main() { PostVertex(); }
#fragment
// Length of the edge run through this pixel: steps to each end along the edge (edge flags in .r for left, .g for top).
vec2 Run(vec2 dir, int channel)
{
    float a = 0.0, b = 0.0;
    for (int i = 1; i <= SEARCH_STEPS; i++)
    {
        if (texture(_ColorTexture, uv + dir * float(i))[channel] < 0.5)
            break;
        a += 1.0;
    }
    for (int i = 1; i <= SEARCH_STEPS; i++)
    {
        if (texture(_ColorTexture, uv - dir * float(i))[channel] < 0.5)
            break;
        b += 1.0;
    }
    return vec2(a, b);
}

// The share of this pixel a straight line across the run's length covers: half at the run's ends, none at its middle.
float Area(vec2 run)
{
    float length = run.x + run.y + 1.0;
    float position = min(run.x, run.y) + 0.5;
    return length < 2.0 ? 0.0 : max(0.0, 0.5 - position / length);
}

void main()
{
    vec4 e = texture(_ColorTexture, uv);
    vec2 w = vec2(0.0);
    if (e.g > 0.5)
        w.y = Area(Run(vec2(_Metrics.x, 0.0), 1));
    if (e.r > 0.5)
        w.x = Area(Run(vec2(0.0, _Metrics.y), 0));
    fragColor = vec4(w, 0.0, 1.0);
}
#pass SMAANeighborhoodBlending
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 t = _Metrics.xy;
    vec4 centre = texture(_ColorTexture, uv);
    vec2 w = texture(_BlendTexture, uv).rg;
    // Each edge pixel mixes with its neighbour across the edge (left for vertical edges, above for horizontal ones).
    vec3 c = centre.rgb;
    c = mix(c, texture(_ColorTexture, uv - vec2(t.x, 0.0)).rgb, w.x);
    c = mix(c, texture(_ColorTexture, uv + vec2(0.0, t.y)).rgb, w.y);
    // The pixel on the other side of the edge takes its share from this one's neighbour weights.
    float wr = texture(_BlendTexture, uv + vec2(t.x, 0.0)).r;
    float wb = texture(_BlendTexture, uv - vec2(0.0, t.y)).g;
    c = mix(c, texture(_ColorTexture, uv + vec2(t.x, 0.0)).rgb, wr);
    c = mix(c, texture(_ColorTexture, uv - vec2(0.0, t.y)).rgb, wb);
    fragColor = vec4(c, centre.a);
}
#pass TAA
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 t = _AntiAliasingTex_TexelSize.xy;
    vec4 centre = texture(_AntiAliasingTex, uv);
    vec3 lo = centre.rgb, hi = centre.rgb, sum = vec3(0.0);
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            vec3 c = texture(_AntiAliasingTex, uv + vec2(x, y) * t * _JitterSpread).rgb;
            lo = min(lo, c);
            hi = max(hi, c);
            sum += c;
        }
    vec2 motion = texture(_CameraMotionVectorsTexture, uv).xy;
    float moving = clamp(length(motion) * _TAAParams.z, 0.0, 1.0);
    // The history clamped to what the current neighbourhood allows, so stale colours cannot ghost.
    vec3 history = clamp(texture(_HistoryTex, uv - motion).rgb, lo, hi);
    // Reprojection blurs moving pixels: they are sharpened back by the neighbourhood's difference.
    vec3 current = centre.rgb + (centre.rgb - sum / 9.0) * _TAAParams.w * moving;
    float blend = mix(_TAAParams.x, _TAAParams.y, moving);
    fragColor = vec4(mix(max(current, vec3(0.0)), history, blend), centre.a);
}
#pass TAAOrthographic
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
void main()
{
    vec2 t = _AntiAliasingTex_TexelSize.xy;
    vec4 centre = texture(_AntiAliasingTex, uv);
    vec3 lo = centre.rgb, hi = centre.rgb, sum = vec3(0.0);
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            vec3 c = texture(_AntiAliasingTex, uv + vec2(x, y) * t * _JitterSpread).rgb;
            lo = min(lo, c);
            hi = max(hi, c);
            sum += c;
        }
    vec2 motion = texture(_CameraMotionVectorsTexture, uv).xy;
    float moving = clamp(length(motion) * _TAAParams.z, 0.0, 1.0);
    // The history clamped to what the current neighbourhood allows, so stale colours cannot ghost.
    vec3 history = clamp(texture(_HistoryTex, uv - motion).rgb, lo, hi);
    // Reprojection blurs moving pixels: they are sharpened back by the neighbourhood's difference.
    vec3 current = centre.rgb + (centre.rgb - sum / 9.0) * _TAAParams.w * moving;
    float blend = mix(_TAAParams.x, _TAAParams.y, moving);
    fragColor = vec4(mix(max(current, vec3(0.0)), history, blend), centre.a);
}
