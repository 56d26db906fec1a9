using System.Numerics;

namespace Tev.Rendering.SRP;

/// <summary>One tile of a shadow atlas: the light's view and projection, world to atlas texture space, and the tile's pixels.</summary>
public struct ShadowSliceData
{
    public Matrix4x4 viewMatrix;
    public Matrix4x4 projectionMatrix;
    public Matrix4x4 shadowTransform;
    public int offsetX;
    public int offsetY;
    public int resolution;

    /// <summary>A cleared slice: identity matrices, at the atlas origin, 1024 pixels.</summary>
    public ShadowSliceData()
    {
        viewMatrix = Matrix4x4.Identity;
        projectionMatrix = Matrix4x4.Identity;
        shadowTransform = Matrix4x4.Identity;
        offsetX = 0;
        offsetY = 0;
        resolution = 1024;
    }

    public void Clear() => this = new ShadowSliceData();
}
