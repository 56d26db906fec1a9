using System.Numerics;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// The upscaler's shader constants in the published layout of FidelityFX Super Resolution 1 (MIT licence), as floats:
/// four vectors for the edge-adaptive upsampling, one for the sharpening. Any thread.
/// </summary>
public static class FSRUtility
{
    /// <summary>What the linear sharpness setting 0..1 means in stops: 0 is the softest (2.5 stops), 1 the sharpest.</summary>
    public static float SharpnessStops(float linearSharpness) => (1f - linearSharpness) * 2.5f;

    /// <summary>
    /// The upsampling constants for an input viewport inside an input image drawn to an output image: the scale from
    /// output pixels to input pixels and the offset of their centres, then the steps between the input texels it reads.
    /// </summary>
    public static void EasuConstants(Vector2 inputViewport, Vector2 inputSize, Vector2 outputSize,
        out Vector4 con0, out Vector4 con1, out Vector4 con2, out Vector4 con3)
    {
        con0 = new Vector4(inputViewport.X / outputSize.X, inputViewport.Y / outputSize.Y,
            0.5f * inputViewport.X / outputSize.X - 0.5f, 0.5f * inputViewport.Y / outputSize.Y - 0.5f);
        con1 = new Vector4(1f / inputSize.X, 1f / inputSize.Y, 1f / inputSize.X, -1f / inputSize.Y);
        con2 = new Vector4(-1f / inputSize.X, 2f / inputSize.Y, 1f / inputSize.X, 2f / inputSize.Y);
        con3 = new Vector4(0f, 4f / inputSize.Y, 0f, 0f);
    }

    /// <summary>The sharpening constant: 2 to the minus <paramref name="sharpnessStops"/>.</summary>
    public static Vector4 RcasConstants(float sharpnessStops) => new(MathF.Pow(2f, -sharpnessStops), 0f, 0f, 0f);

    /// <summary>Sets the upsampling constants on the command buffer as globals.</summary>
    public static void SetEasuConstants(CommandBuffer cmd, Vector2 inputViewport, Vector2 inputSize, Vector2 outputSize)
    {
        EasuConstants(inputViewport, inputSize, outputSize, out var con0, out var con1, out var con2, out var con3);
        cmd.SetGlobalVector(FSRConstantBuffer.EasuCon0, con0);
        cmd.SetGlobalVector(FSRConstantBuffer.EasuCon1, con1);
        cmd.SetGlobalVector(FSRConstantBuffer.EasuCon2, con2);
        cmd.SetGlobalVector(FSRConstantBuffer.EasuCon3, con3);
    }

    /// <summary>Sets the sharpening constant from the linear sharpness setting.</summary>
    public static void SetRcasConstantsLinear(CommandBuffer cmd, float linearSharpness) =>
        cmd.SetGlobalVector(FSRConstantBuffer.RcasCon, RcasConstants(SharpnessStops(linearSharpness)));
}
