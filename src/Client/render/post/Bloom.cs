using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Glow around the bright parts of the picture.</summary>
public sealed class Bloom : VolumeComponent
{
    /// <summary>Brightness (gamma space) from which pixels glow.</summary>
    public MinFloatParameter threshold = new(0.9f, 0f);
    public MinFloatParameter intensity = new(0f, 0f);
    public ClampedFloatParameter scatter = new(0.7f, 0f, 1f);
    public MinFloatParameter clamp = new(65472f, 0f);
    public ColorParameter tint = new(Color.white);

    public override bool IsActive() => intensity.value > 0f;
}
