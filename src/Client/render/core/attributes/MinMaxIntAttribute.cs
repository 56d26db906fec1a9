namespace Tev.Rendering.SRP.Attribute;

/// <summary>Inspector hint: a <see cref="MinMaxInt"/> shown as a range slider within the limits. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxIntAttribute : System.Attribute
{
    public MinMaxIntAttribute(int min, int max, string toolTip = "")
    {
        this.min = min;
        this.max = max;
        this.toolTip = toolTip;
    }

    public int min { get; }

    public int max { get; }

    public string toolTip { get; }
}
