namespace Tev.Rendering.SRP;

/// <summary>The bokeh kernel of the lens depth of field, smallest first.</summary>
public enum KernelSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
    VeryLarge = 3,
}
