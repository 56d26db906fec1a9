// Anti-aliasing of the camera picture: 0 FXAA; 1 SMAA edge detection (marks edge pixels in the stencil), 2 SMAA blending
// weights from the area and search textures (only where the stencil marks edges), 3 SMAA neighbourhood blending; 4 and
// 5 TAA for perspective and orthographic cameras, the history clamped to the current neighbourhood. Quality keywords set the search lengths;
// High adds the diagonal search and corner rounding to SMAA.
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
// High only: staircases of unit steps rebuilt as one line (diagonal area half), corners kept sharp.
#define DIAGONAL_STEPS 8
#define CORNER_ROUNDING 0.25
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
// Edge flags of a pixel: .r its left side, .g its top side.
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
uniform sampler2D _AreaTexture;
uniform sampler2D _SearchTexture;

// The edge flags filtered at a point given in pixels (pixel k spans k .. k + 1).
vec2 EdgesAt(vec2 at)
{
    return textureLod(_ColorTexture, at * _Metrics.xy, 0.0).rg;
}

// Pixels of an edge run from pixel `from` on (itself included), read two at a time along `dir`. Each read sits at
// `read` within the near pixel: a quarter pixel towards the far one and an eighth from the run's row towards the
// neighbour row, so one filtered read of each channel carries four flags weighted 21, 7, 3 and 1 of 32. The search
// texture turns the codes of the read that ends the run into the pixels of the pair still on it.
float RunLength(vec2 from, vec2 dir, vec2 read, bool vertical, float side)
{
    for (int i = 0; i < SEARCH_STEPS; i++)
    {
        vec2 e = EdgesAt(from + dir * float(2 * i) + read);
        // (crossing, run): a top-edge run is crossed by left edges, a left-edge run by top edges.
        vec2 code = floor((vertical ? e.yx : e.xy) * 32.0 + 0.5);
        if (code.y < 27.5 || code.x > 0.5)
        {
            ivec2 at = ivec2(int(side) * 32 + int(min(code.x, 31.0)), int(clamp(code.y - 17.0, 0.0, 15.0)));
            return float(2 * i) + texelFetch(_SearchTexture, at, 0).r * (255.0 / 127.0);
        }
    }
    return float(2 * SEARCH_STEPS);
}

// Shares (this pixel, its neighbour across the edge) for a run with the given distances to its two ends and crossing
// reads there; texel (√d1, √d2) of the tile of the two crossing codes, filtered between the squared distances.
vec2 Area(vec2 distance, float e1, float e2)
{
    vec2 at = 16.0 * floor(4.0 * vec2(e1, e2) + 0.5) + sqrt(distance);
    return textureLod(_AreaTexture, (at + 0.5) / vec2(160.0, 560.0), 0.0).ra;
}

#ifdef DIAGONAL_STEPS
// The left (.x) and top (.y) edge flags of pixel q.
bvec2 Flags(vec2 q)
{
    return greaterThan(EdgesAt(q + 0.5), vec2(0.5));
}

// How a staircase through the top edges of q0 (first step) and q1 (last) goes on past them, rising (s = 1) or falling
// (s = -1) to the right, as the area texture's end codes: 0 it ends, 1 flatter (the top edge runs on), 2 steeper (the
// left edge runs on for two pixels).
float DiagonalEnd(vec2 q, float s, bool last)
{
    if (Flags(q + vec2(last ? 1.0 : -1.0, 0.0)).y)
        return 1.0;
    vec2 at = last ? q + vec2(1.0, max(s, 0.0)) : q + vec2(0.0, max(-s, 0.0));
    float away = last ? s : -s;
    return Flags(at).x && Flags(at + vec2(0.0, away)).x ? 2.0 : 0.0;
}

// Shares of a top edge on a staircase of unit steps through p (left edge one pixel right and up or down, then a top
// edge, ...), from the steps before and after it and how the staircase goes on at both ends; vec2(-1) off any.
vec2 DiagonalWeights(vec2 p)
{
    for (int k = 0; k < 2; k++)
    {
        float s = k == 0 ? 1.0 : -1.0;
        vec2 stride = vec2(1.0, s);
        float after = 0.0, before = 0.0;
        for (int i = 0; i < DIAGONAL_STEPS; i++)
        {
            vec2 q = p + stride * after;
            if (!Flags(q + vec2(1.0, max(s, 0.0))).x || !Flags(q + stride).y)
                break;
            after += 1.0;
        }
        for (int i = 0; i < DIAGONAL_STEPS; i++)
        {
            vec2 q = p - stride * before;
            if (!Flags(q + vec2(0.0, max(-s, 0.0))).x || !Flags(q - stride).y)
                break;
            before += 1.0;
        }
        if (after + before > 0.0)
        {
            float e1 = DiagonalEnd(p - stride * before, s, false);
            float e2 = DiagonalEnd(p + stride * after, s, true);
            vec2 at = vec2(80.0, 0.0) + 16.0 * vec2(e1, e2) + vec2(before, after);
            vec2 shares = textureLod(_AreaTexture, (at + 0.5) / vec2(160.0, 560.0), 0.0).ra;
            // The texture holds the rising case; falling is its mirror image, the pixel above the edge.
            return s > 0.0 ? shares : shares.yx;
        }
    }
    return vec2(-1.0);
}

// A left edge that joins two top edges of a staircase of unit steps: their diagonal shares already blend its pixels.
bool DiagonalJoin(vec2 p)
{
    return (Flags(p - vec2(1.0)).y && Flags(p).y) || (Flags(p - vec2(1.0, 0.0)).y && Flags(p - vec2(0.0, 1.0)).y);
}

// Corner rounding: a run whose nearer end turns into an edge two pixels long, other than one step of a staircase, ends
// at a corner of a shape, which keeps most of its sharpness. `code` is the end's crossing read (1 towards the
// neighbour's side, 3 towards the pixel's own), `further` the crossing edge one pixel further that way.
float CornerFactor(vec2 codes, float nearEnd, bool furtherNear)
{
    bool zigzag = (codes.x == 1.0 && codes.y == 3.0) || (codes.x == 3.0 && codes.y == 1.0);
    return !zigzag && (nearEnd == 1.0 || nearEnd == 3.0) && furtherNear ? CORNER_ROUNDING : 1.0;
}
#endif

void main()
{
    vec2 p = floor(uv * _Metrics.zw);
    vec2 e = EdgesAt(p + 0.5);
    vec4 weights = vec4(0.0);
    if (e.g > 0.5)
    {
#ifdef DIAGONAL_STEPS
        weights.rg = DiagonalWeights(p);
        if (weights.r < 0.0)
#endif
        {
            // Top edge: runs left and right; the left edges at its ends, read in this row (3) and the one above (1).
            float d1 = RunLength(p, vec2(-1.0, 0.0), vec2(0.25, 0.625), false, 0.0) - 1.0;
            float d2 = RunLength(p + vec2(1.0, 0.0), vec2(1.0, 0.0), vec2(0.75, 0.625), false, 1.0);
            float e1 = EdgesAt(vec2(p.x - d1 + 0.5, p.y + 0.75)).r;
            float e2 = EdgesAt(vec2(p.x + d2 + 1.5, p.y + 0.75)).r;
            weights.rg = Area(vec2(d1, d2), e1, e2);
#ifdef DIAGONAL_STEPS
            vec2 codes = floor(4.0 * vec2(e1, e2) + 0.5);
            float x = d1 <= d2 ? p.x - d1 : p.x + d2 + 1.0;
            float code = d1 <= d2 ? codes.x : codes.y;
            weights.rg *= CornerFactor(codes, code, Flags(vec2(x, code == 3.0 ? p.y - 1.0 : p.y + 2.0)).x);
#endif
        }
    }
    if (e.r > 0.5)
    {
#ifdef DIAGONAL_STEPS
        if (!DiagonalJoin(p))
#endif
        {
            // Left edge: runs down and up; the top edges at its ends, read in this column (3) and the one left (1).
            float d1 = RunLength(p - vec2(0.0, 1.0), vec2(0.0, -1.0), vec2(0.375, 0.25), true, 1.0);
            float d2 = RunLength(p, vec2(0.0, 1.0), vec2(0.375, 0.75), true, 0.0) - 1.0;
            float e1 = EdgesAt(vec2(p.x + 0.25, p.y - d1 - 0.5)).g;
            float e2 = EdgesAt(vec2(p.x + 0.25, p.y + d2 + 0.5)).g;
            weights.ba = Area(vec2(d1, d2), e1, e2);
#ifdef DIAGONAL_STEPS
            vec2 codes = floor(4.0 * vec2(e1, e2) + 0.5);
            float y = d1 <= d2 ? p.y - d1 - 1.0 : p.y + d2;
            float code = d1 <= d2 ? codes.x : codes.y;
            weights.ba *= CornerFactor(codes, code, Flags(vec2(code == 3.0 ? p.x + 1.0 : p.x - 2.0, y)).y);
#endif
        }
    }
    fragColor = weights;
}
#pass SMAANeighborhoodBlending
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
// Blend weights: .r this pixel towards the one above, .g the one above towards this, .b this towards the left, .a the
// left one towards this. A pixel mixes along the stronger axis only, both sides of it weighted by their shares.
void main()
{
    vec2 t = _Metrics.xy;
    vec4 centre = texture(_ColorTexture, uv);
    vec4 own = texture(_BlendTexture, uv);
    float top = own.r, left = own.b;
    float bottom = texture(_BlendTexture, uv - vec2(0.0, t.y)).g;
    float right = texture(_BlendTexture, uv + vec2(t.x, 0.0)).a;
    vec2 w;
    vec3 a, b;
    if (max(left, right) > max(top, bottom))
    {
        w = vec2(left, right);
        a = mix(centre.rgb, texture(_ColorTexture, uv - vec2(t.x, 0.0)).rgb, left);
        b = mix(centre.rgb, texture(_ColorTexture, uv + vec2(t.x, 0.0)).rgb, right);
    }
    else
    {
        w = vec2(top, bottom);
        a = mix(centre.rgb, texture(_ColorTexture, uv + vec2(0.0, t.y)).rgb, top);
        b = mix(centre.rgb, texture(_ColorTexture, uv - vec2(0.0, t.y)).rgb, bottom);
    }
    float total = w.x + w.y;
    fragColor = total < 1e-5 ? centre : vec4((a * w.x + b * w.y) / total, centre.a);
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
