// Edge-adaptive spatial upsampling of "_SourceTex" into the bound (larger) target, after AMD FidelityFX Super
// Resolution 1 (MIT licence): twelve taps around the input texel, a filter stretched along the local edge, clamped to
// the four nearest texels so that it never rings. The constants are the published layout, set by the upscaler.
#shader Hidden/Pipeline/Post/EASU
#common
#include "../../../shaderlib/post.glsl"
uniform sampler2D _SourceTex;
// (input viewport / output size, half of it minus a half)
uniform vec4 _FsrEasuCon0;
// (1 / input size, 1 / input width, -1 / input height)
uniform vec4 _FsrEasuCon1;
uniform vec4 _FsrEasuCon2;
uniform vec4 _FsrEasuCon3;
#pass EASU
#state Cull Off
#state ZWrite Off
#state ZTest Always
#vertex
void main() { PostVertex(); }
#fragment
ivec2 inputSize;

vec3 Tap(ivec2 at)
{
    return texelFetch(_SourceTex, clamp(at, ivec2(0), inputSize - 1), 0).rgb;
}

float Luma(vec3 c)
{
    return c.b * 0.5 + (c.r * 0.5 + c.g);
}

// Accumulates the direction and length of the edge seen from one of the four nearest texels, weighed bilinearly.
void SetDirection(inout vec2 dir, inout float len, float w, float lA, float lB, float lC, float lD, float lE)
{
    float dc = lD - lC;
    float cb = lC - lB;
    float lenX = 1.0 / max(max(abs(dc), abs(cb)), 1.0 / 32768.0);
    float dirX = lD - lB;
    dir.x += dirX * w;
    lenX = clamp(abs(dirX) * lenX, 0.0, 1.0);
    len += lenX * lenX * w;
    float ec = lE - lC;
    float ca = lC - lA;
    float lenY = 1.0 / max(max(abs(ec), abs(ca)), 1.0 / 32768.0);
    float dirY = lE - lA;
    dir.y += dirY * w;
    lenY = clamp(abs(dirY) * lenY, 0.0, 1.0);
    len += lenY * lenY * w;
}

// One tap of the approximated windowed filter, its offset rotated into the edge's frame and scaled by len.
void Tap(inout vec3 aC, inout float aW, vec2 off, vec2 dir, vec2 len, float lob, float clp, vec3 c)
{
    vec2 v = vec2(off.x * dir.x + off.y * dir.y, off.x * -dir.y + off.y * dir.x) * len;
    float d2 = min(v.x * v.x + v.y * v.y, clp);
    float wB = 2.0 / 5.0 * d2 - 1.0;
    float wA = lob * d2 - 1.0;
    wB *= wB;
    wA *= wA;
    wB = 25.0 / 16.0 * wB - (25.0 / 16.0 - 1.0);
    float w = wB * wA;
    aC += c * w;
    aW += w;
}

void main()
{
    inputSize = ivec2(round(1.0 / _FsrEasuCon1.xy));
    vec2 pp = floor(gl_FragCoord.xy) * _FsrEasuCon0.xy + _FsrEasuCon0.zw;
    vec2 fp = floor(pp);
    pp -= fp;
    ivec2 f0 = ivec2(fp);
    //    b c
    //  e f g h
    //  i j k l
    //    n o
    vec3 bC = Tap(f0 + ivec2(0, -1)), cC = Tap(f0 + ivec2(1, -1));
    vec3 eC = Tap(f0 + ivec2(-1, 0)), fC = Tap(f0), gC = Tap(f0 + ivec2(1, 0)), hC = Tap(f0 + ivec2(2, 0));
    vec3 iC = Tap(f0 + ivec2(-1, 1)), jC = Tap(f0 + ivec2(0, 1)), kC = Tap(f0 + ivec2(1, 1)), lC = Tap(f0 + ivec2(2, 1));
    vec3 nC = Tap(f0 + ivec2(0, 2)), oC = Tap(f0 + ivec2(1, 2));
    float bL = Luma(bC), cL = Luma(cC), eL = Luma(eC), fL = Luma(fC), gL = Luma(gC), hL = Luma(hC);
    float iL = Luma(iC), jL = Luma(jC), kL = Luma(kC), lL = Luma(lC), nL = Luma(nC), oL = Luma(oC);
    vec2 dir = vec2(0.0);
    float len = 0.0;
    SetDirection(dir, len, (1.0 - pp.x) * (1.0 - pp.y), bL, eL, fL, gL, jL);
    SetDirection(dir, len, pp.x * (1.0 - pp.y), cL, fL, gL, hL, kL);
    SetDirection(dir, len, (1.0 - pp.x) * pp.y, fL, iL, jL, kL, nL);
    SetDirection(dir, len, pp.x * pp.y, gL, jL, kL, lL, oL);
    vec2 dir2 = dir * dir;
    float dirR = dir2.x + dir2.y;
    bool zro = dirR < 1.0 / 32768.0;
    dirR = zro ? 1.0 : inversesqrt(dirR);
    dir.x = zro ? 1.0 : dir.x;
    dir *= dirR;
    len = len * 0.5;
    len *= len;
    float stretch = (dir.x * dir.x + dir.y * dir.y) / max(abs(dir.x), abs(dir.y));
    vec2 len2 = vec2(1.0 + (stretch - 1.0) * len, 1.0 - 0.5 * len);
    float lob = 0.5 + ((1.0 / 4.0 - 0.04) - 0.5) * len;
    float clp = 1.0 / lob;
    vec3 min4 = min(min(fC, gC), min(jC, kC));
    vec3 max4 = max(max(fC, gC), max(jC, kC));
    vec3 aC = vec3(0.0);
    float aW = 0.0;
    Tap(aC, aW, vec2(0.0, -1.0) - pp, dir, len2, lob, clp, bC);
    Tap(aC, aW, vec2(1.0, -1.0) - pp, dir, len2, lob, clp, cC);
    Tap(aC, aW, vec2(-1.0, 1.0) - pp, dir, len2, lob, clp, iC);
    Tap(aC, aW, vec2(0.0, 1.0) - pp, dir, len2, lob, clp, jC);
    Tap(aC, aW, vec2(0.0, 0.0) - pp, dir, len2, lob, clp, fC);
    Tap(aC, aW, vec2(-1.0, 0.0) - pp, dir, len2, lob, clp, eC);
    Tap(aC, aW, vec2(1.0, 1.0) - pp, dir, len2, lob, clp, kC);
    Tap(aC, aW, vec2(2.0, 1.0) - pp, dir, len2, lob, clp, lC);
    Tap(aC, aW, vec2(2.0, 0.0) - pp, dir, len2, lob, clp, hC);
    Tap(aC, aW, vec2(1.0, 0.0) - pp, dir, len2, lob, clp, gC);
    Tap(aC, aW, vec2(1.0, 2.0) - pp, dir, len2, lob, clp, oC);
    Tap(aC, aW, vec2(0.0, 2.0) - pp, dir, len2, lob, clp, nC);
    fragColor = vec4(min(max4, max(min4, aC / aW)), 1.0);
}
