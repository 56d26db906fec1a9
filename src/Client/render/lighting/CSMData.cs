using System.Numerics;

namespace Tev.Rendering.SRP;

/// <summary>The main light's cascades: their matrices for the receivers, their tiles, culling spheres and per-cascade biases.</summary>
public sealed class CSMData
{
    public const int MaxCascades = 4;

    /// <summary>One per cascade and one more (the no-shadow matrix past the last cascade).</summary>
    public readonly Matrix4x4[] mainLightShadowMatrices = new Matrix4x4[MaxCascades + 1];

    public readonly ShadowSliceData[] slicesDatas = new ShadowSliceData[MaxCascades];

    /// <summary>Per cascade: culling sphere centre x, y, z and radius.</summary>
    public readonly Vector4[] cascadeSplitDistances = new Vector4[MaxCascades];

    /// <summary>Per cascade: the shadow bias it was drawn with, for the pixel-shadow receivers.</summary>
    public readonly Vector4[] cascadePixelData = new Vector4[MaxCascades];

    public CSMData()
    {
        for (var i = 0; i < slicesDatas.Length; i++)
            slicesDatas[i] = new ShadowSliceData();
    }
}
