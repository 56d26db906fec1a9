using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Volumes;

public enum TestFogMode
{
    Off = 0,
    Linear = 1,
    Exponential = 2,
}

/// <summary>A component with one parameter of each kind the effects use.</summary>
public sealed class TestFog : VolumeComponent
{
    public FloatParameter density = new(1f);
    public MinFloatParameter start = new(2f, 0f);
    public ClampedFloatParameter falloff = new(0.5f, 0f, 1f);
    public ClampedIntParameter steps = new(4, 1, 12);
    public BoolParameter enabledFog = new(false);
    public ColorParameter tint = new(new Color(1f, 1f, 1f, 1f));
    public Vector3Parameter wind = new(Vector3.Zero);
    public VolumeParameter<TestFogMode> mode = new(TestFogMode.Off);
    public TextureParameter noise = new(null);

    public override bool IsActive() => mode.value != TestFogMode.Off;
}

/// <summary>A second type, to show that profiles blend per type.</summary>
public sealed class TestGlow : VolumeComponent
{
    public FloatParameter intensity = new(0f);
}
