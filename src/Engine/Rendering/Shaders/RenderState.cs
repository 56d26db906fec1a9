/*
 * Holds the blend, cull, depth, stencil and offset settings of a draw as one value that can be
 * compared and hashed. RenderStateTemplate.Resolve starts from Default and overwrites what a pass
 * sets, so two passes that end in the same settings give equal values. Equality compares every
 * field, and a new field must be added to Equals or states that differ only in it count as the
 * same.
 */
namespace Engine.Rendering;

/// <summary>
/// The fixed-function state of one draw, resolved from a pass's "#state" lines and the material's floats.
/// The default is opaque drawing: no blending, back faces culled, depth tested less-or-equal and written, all channels.
/// </summary>
public struct RenderState : IEquatable<RenderState>
{
    /// <summary>
    /// Builds a new value on each call, so a caller may change its copy. It is not
    /// default(RenderState): there the zero values mean cull Off, depth test Disabled, no depth
    /// write and colour mask 0. Fields not listed here stay zero or false, so blending and stencil
    /// are off.
    /// </summary>
    public static RenderState Default => new()
    {
        srcBlend = BlendMode.One,
        dstBlend = BlendMode.Zero,
        srcBlendAlpha = BlendMode.One,
        dstBlendAlpha = BlendMode.Zero,
        cull = CullMode.Back,
        zTest = CompareFunction.LessEqual,
        zWrite = true,
        colorMask = ColorWriteMask.All,
        stencilComp = CompareFunction.Always,
        stencilReadMask = 255,
        stencilWriteMask = 255,
    };

    /// <summary>
    /// The factors below still count in Equals when this is false, so two states with blending off
    /// but different factors are unequal.
    /// </summary>
    public bool blendEnabled;
    public BlendMode srcBlend;
    public BlendMode dstBlend;
    public BlendMode srcBlendAlpha;
    public BlendMode dstBlendAlpha;
    public BlendOp blendOp;
    public BlendOp blendOpAlpha;
    public CullMode cull;
    public CompareFunction zTest;
    public bool zWrite;
    public ColorWriteMask colorMask;
    public bool stencilEnabled;
    public int stencilRef;
    public int stencilReadMask;
    public int stencilWriteMask;
    public CompareFunction stencilComp;
    public StencilOp stencilPass;
    public StencilOp stencilFail;
    public StencilOp stencilZFail;
    public float offsetFactor;
    public float offsetUnits;
    public bool alphaToMask;

    public readonly bool Equals(RenderState o) =>
        blendEnabled == o.blendEnabled && srcBlend == o.srcBlend && dstBlend == o.dstBlend && srcBlendAlpha == o.srcBlendAlpha
        && dstBlendAlpha == o.dstBlendAlpha && blendOp == o.blendOp && blendOpAlpha == o.blendOpAlpha && cull == o.cull
        && zTest == o.zTest && zWrite == o.zWrite && colorMask == o.colorMask && stencilEnabled == o.stencilEnabled
        && stencilRef == o.stencilRef && stencilReadMask == o.stencilReadMask && stencilWriteMask == o.stencilWriteMask
        && stencilComp == o.stencilComp && stencilPass == o.stencilPass && stencilFail == o.stencilFail && stencilZFail == o.stencilZFail
        && offsetFactor == o.offsetFactor && offsetUnits == o.offsetUnits && alphaToMask == o.alphaToMask;

    public override readonly bool Equals(object? obj) => obj is RenderState s && Equals(s);

    /// <summary>
    /// Leaves out some fields, such as the blend operations and the stencil masks. Equal states
    /// still hash equally, and states that differ only in those fields share a hash and are told
    /// apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(HashCode.Combine(blendEnabled, srcBlend, dstBlend, srcBlendAlpha, dstBlendAlpha, cull, zTest, zWrite),
            HashCode.Combine(colorMask, stencilEnabled, stencilRef, stencilComp, stencilPass), offsetFactor, offsetUnits);

    public static bool operator ==(RenderState a, RenderState b) => a.Equals(b);

    public static bool operator !=(RenderState a, RenderState b) => !a.Equals(b);

    public override readonly string ToString() =>
        $"Blend {(blendEnabled ? $"{srcBlend} {dstBlend}, {srcBlendAlpha} {dstBlendAlpha}" : "Off")} Cull {cull} ZTest {zTest} ZWrite {(zWrite ? "On" : "Off")} ColorMask {colorMask}"
        + (stencilEnabled ? $" Stencil Ref {stencilRef} Comp {stencilComp} Pass {stencilPass}" : string.Empty);
}
