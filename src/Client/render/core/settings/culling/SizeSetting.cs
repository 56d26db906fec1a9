namespace Tev.Rendering.SRP.Culling;

/// <summary>The GPU screen-size test.</summary>
public sealed class SizeSetting
{
    public bool useSize;
    public float cullingNear;
    public float screenSizeCulling = 0.01f;
}
