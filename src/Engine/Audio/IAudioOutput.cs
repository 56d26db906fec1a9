namespace Engine;

/// <summary>Where mixed sound goes: 48 kHz interleaved stereo float, handed over by the main thread once a block.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for logs ("null", "sdl:pulseaudio").</summary>
    string Name { get; }

    /// <summary>Takes the next mixed frames. The span is only valid during the call. Main thread.</summary>
    void Submit(ReadOnlySpan<float> interleaved);
}

/// <summary>Receives the mix a <see cref="NullAudioOutput"/> would otherwise drop.</summary>
public delegate void AudioSink(ReadOnlySpan<float> interleaved);
