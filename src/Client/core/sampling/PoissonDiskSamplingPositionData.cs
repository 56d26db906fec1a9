using System.Numerics;

/// <summary>One sample of <see cref="PoissonDiskSamplingGeneric{T}"/>; derived records may add fields.</summary>
public class PoissonDiskSamplingPositionData
{
    public bool enable;
    public Vector2 position;

    /// <summary>Stores the position and enables the sample.</summary>
    public virtual void SetPosition(float x, float y)
    {
        position = new Vector2(x, y);
        enable = true;
    }
}
