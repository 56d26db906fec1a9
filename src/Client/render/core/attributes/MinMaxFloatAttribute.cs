namespace Tev.Rendering.SRP.Attribute;

/// <summary>Inspector hint: a <see cref="MinMaxFloat"/> shown as a range slider within the limits. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxFloatAttribute : System.Attribute
{
    public MinMaxFloatAttribute(float min, float max, string toolTip = "")
    {
        this.min = min;
        this.max = max;
        this.toolTip = toolTip;
    }

    public float min { get; }

    public float max { get; }

    public string toolTip { get; }
}
