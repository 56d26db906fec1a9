using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The screen wave distortion; only feeds the uber pass.</summary>
public sealed class Distortion : VolumeComponent
{
    public DistortionModeParameter mode = new(DistortionMode.Off);
    public FloatParameter waveStrength = new(1f);
    public FloatParameter totalFactor = new(20f);
    public FloatParameter waveWith = new(20f);

    public override bool IsActive() => mode.value != DistortionMode.Off && waveStrength.value > 0f;
}
