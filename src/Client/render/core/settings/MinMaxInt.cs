namespace Tev.Rendering.SRP;

/// <summary>An int range used in settings.</summary>
public struct MinMaxInt
{
    public int min;
    public int max;

    public MinMaxInt(int min, int max)
    {
        this.min = min;
        this.max = max;
    }
}
