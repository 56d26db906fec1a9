namespace Engine;

/// <summary>The output format of the mixer: 48 kHz stereo float, and the mixer's clock. Main thread.</summary>
public static class AudioSettings
{
    /// <summary>Output frames per second.</summary>
    public static int outputSampleRate => AudioRenderer.SampleRate;

    /// <summary>Output channels (stereo).</summary>
    public static int outputChannels => AudioRenderer.Channels;

    /// <summary>Seconds of sound the mixer has produced, counted in output frames.</summary>
    public static double dspTime => AudioRenderer.FramesMixed / (double)AudioRenderer.SampleRate;
}
