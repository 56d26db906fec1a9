using System.Numerics;

namespace Tev.Rendering.SRP;

/// <summary>A sampling position record; the pipeline itself does not read it.</summary>
public sealed class PoissonDiskSamplingPositionData
{
    public bool enable;
    public Vector2 position;

    public void SetPosition(float x, float y)
    {
        position = new Vector2(x, y);
        enable = true;
    }
}
