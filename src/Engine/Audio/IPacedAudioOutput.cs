namespace Engine;

/// <summary>
/// An output that plays at its device's pace. The pump keeps it fed from a mixing thread of its own, so a slow main
/// thread frame does not starve the device.
/// </summary>
public interface IPacedAudioOutput : IAudioOutput
{
    /// <summary>Frames handed over and not yet played. Any thread.</summary>
    int QueuedFrames { get; }
}
