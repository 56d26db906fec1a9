using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Blur by distance: a Gaussian far blur between two distances, or a lens model with a bokeh kernel.</summary>
public sealed class DepthOfField : VolumeComponent
{
    public DepthOfFieldModeParameter mode = new(DepthOfFieldMode.Off);

    /// <summary>Metres from the camera where the Gaussian blur starts.</summary>
    public MinFloatParameter gaussianStart = new(10f, 0f);

    /// <summary>Metres where the Gaussian blur is full.</summary>
    public MinFloatParameter gaussianEnd = new(30f, 0f);
    public ClampedFloatParameter gaussianMaxRadius = new(1f, 0.5f, 1.5f);

    /// <summary>Metres to the sharp plane of the lens model.</summary>
    public MinFloatParameter focusDistance = new(0.1f, 0.1f);

    /// <summary>F-number.</summary>
    public ClampedFloatParameter aperture = new(1f, 0.05f, 32f);

    /// <summary>Millimetres.</summary>
    public ClampedFloatParameter focalLength = new(1f, 1f, 300f);
    public ClampedFloatParameter blurFactor = new(0f, 0f, 3f);
    public KernelSizeParameter kernelSize = new(KernelSize.Medium);

    public override bool IsActive() => mode.value != DepthOfFieldMode.Off;
}
