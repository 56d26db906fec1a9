namespace Engine;

/// <summary>No device: the mix is dropped, or handed to a sink (tests, a WAV recording). Main thread.</summary>
public sealed class NullAudioOutput(AudioSink? sink = null) : IAudioOutput
{
    public string Name => "null";

    /// <summary>Frames submitted so far.</summary>
    public long FramesReceived { get; private set; }

    public void Submit(ReadOnlySpan<float> interleaved)
    {
        FramesReceived += interleaved.Length / AudioRenderer.Channels;
        sink?.Invoke(interleaved);
    }

    public void Dispose()
    {
    }
}
