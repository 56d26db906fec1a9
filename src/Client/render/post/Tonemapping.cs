using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The tone curve baked into the procedural lookup table, with the factors of the neutral curve.</summary>
public sealed class Tonemapping : VolumeComponent
{
    public TonemappingModeParameter mode = new(TonemappingMode.None);
    public ClampedFloatParameter factorA = new(0.2f, 0f, 1f);
    public ClampedFloatParameter factorB = new(0.29f, 0f, 1f);
    public ClampedFloatParameter factorC = new(0.24f, 0f, 1f);
    public ClampedFloatParameter factorD = new(0.272f, 0f, 1f);
    public ClampedFloatParameter factorE = new(0.02f, 0f, 1f);
    public ClampedFloatParameter factorF = new(0.3f, 0f, 1f);
    public ClampedFloatParameter whiteLevel = new(5.3f, 0f, 20f);
    public ClampedFloatParameter whiteClip = new(1f, 0f, 5f);

    public override bool IsActive() => mode.value != TonemappingMode.None;
}
