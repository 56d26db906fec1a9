using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Screen-space ambient occlusion: creases darkened towards <see cref="color"/>.</summary>
public sealed class AmbientOcclusion : VolumeComponent
{
    public BoolParameter openSSAO = new(false);

    /// <summary>Size of the occlusion targets as a percentage of the camera.</summary>
    public RtDimensionSizeParameter mode = new(RtDimensionSize.Full);

    /// <summary>World radius of the samples, metres.</summary>
    public FloatParameter radius = new(0.25f);

    /// <summary>Samples per pixel.</summary>
    public ClampedIntParameter quaility = new(4, 1, 12);
    public ClampedFloatParameter intensity = new(0.25f, 0f, 1f);
    public ColorParameter color = new(new Color(0f, 0f, 0f, 1f));

    public override bool IsActive() => openSSAO.value;
}
