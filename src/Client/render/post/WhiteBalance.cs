using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Colour temperature and green-magenta tint of the graded picture.</summary>
public sealed class WhiteBalance : VolumeComponent
{
    public ClampedFloatParameter temperature = new(0f, -100f, 100f);
    public ClampedFloatParameter tint = new(0f, -100f, 100f);

    public override bool IsActive() => temperature.value != 0f || tint.value != 0f;
}
