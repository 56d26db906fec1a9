using System.Numerics;

namespace Tev.Rendering.SRP;

/// <summary>
/// What the colour-lookup, bloom and distortion posts hand to the uber pass for the current camera. One per
/// post-processing stack, shared by reference with those posts. Main thread.
/// </summary>
public sealed class UberData
{
    public bool bloomIsActed;

    /// <summary>(intensity, tint red, green, blue), tint in linear space.</summary>
    public Vector4 bloomParams;

    /// <summary>Property id of the temporary target holding the bloom result.</summary>
    public int bloomTexture;

    public bool colorLutIsActed;
    public bool isUserColorLut;

    /// <summary>(1 / width, 1 / height, height − 1, exposure multiplier or user contribution).</summary>
    public Vector4 lutParams;

    public bool distortionIsActed;
    public DistortionMode distortionMode;

    /// <summary>(wave strength, total factor, wave width, 0).</summary>
    public Vector4 distortionParams;

    /// <summary>Forgets what ran; the parameters keep their old values.</summary>
    public void Clear()
    {
        bloomIsActed = false;
        colorLutIsActed = false;
        distortionIsActed = false;
    }

    /// <summary>Whether any input of the uber pass was produced.</summary>
    public bool IsActive() => bloomIsActed || colorLutIsActed || distortionIsActed;
}
