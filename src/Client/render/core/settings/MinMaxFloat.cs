namespace Tev.Rendering.SRP;

/// <summary>A float range used in settings.</summary>
public struct MinMaxFloat
{
    public float min;
    public float max;

    public MinMaxFloat(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}
