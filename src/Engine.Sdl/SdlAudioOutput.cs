using SDL;
using static SDL.SDL3;

namespace Engine.Sdl;

/// <summary>
/// The default playback device through an SDL audio stream (48 kHz stereo float): the main thread puts each mixed
/// block into the stream and SDL's audio thread plays it. When no device opens (no sound server), one log line and
/// the dummy driver, so the clock runs on; when even that fails, <see cref="NullAudioOutput"/>. Main thread.
/// </summary>
public sealed unsafe class SdlAudioOutput : IPacedAudioOutput
{
    // More queued than this (a device that plays slower than the clock) and blocks are dropped to hold latency.
    private const int MaxQueuedBytes = AudioRenderer.SampleRate / 4 * AudioRenderer.Channels * sizeof(float);

    private SDL_AudioStream* stream;

    private SdlAudioOutput(SDL_AudioStream* stream, string driver)
    {
        this.stream = stream;
        Name = "sdl:" + driver;
    }

    public string Name { get; }

    /// <summary>Blocks dropped because the device fell behind.</summary>
    public int BlocksDropped { get; private set; }

    /// <summary>Bytes waiting in the stream for the device.</summary>
    public int QueuedBytes => stream is null ? 0 : SDL_GetAudioStreamQueued(stream);

    /// <inheritdoc />
    public int QueuedFrames => QueuedBytes / (AudioRenderer.Channels * sizeof(float));

    /// <summary>Opens the default device, falling back to the dummy driver, then to no device.</summary>
    public static IAudioOutput Open()
    {
        if (TryOpen(out var output, out var error))
            return output;
        Debug.LogWarning($"[Audio] No sound device ({error}); mixing to the dummy driver");
        // Over the environment too: a driver named there is the one that just failed.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        if (TryOpen(out output, out error))
            return output;
        Debug.LogWarning($"[Audio] The dummy driver failed too ({error}); the mix is dropped");
        return new NullAudioOutput();
    }

    private static bool TryOpen(out IAudioOutput output, out string error)
    {
        output = null!;
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = SDL_GetError() ?? "unknown error";
            return false;
        }
        var format = new SDL_AudioSpec
        {
            format = SDL_AudioFormat.SDL_AUDIO_F32LE,
            channels = AudioRenderer.Channels,
            freq = AudioRenderer.SampleRate,
        };
        var opened = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, null, IntPtr.Zero);
        if (opened is null || !SDL_ResumeAudioStreamDevice(opened))
        {
            error = SDL_GetError() ?? "unknown error";
            if (opened is not null)
                SDL_DestroyAudioStream(opened);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return false;
        }
        error = "";
        output = new SdlAudioOutput(opened, SDL_GetCurrentAudioDriver() ?? "unknown");
        return true;
    }

    public void Submit(ReadOnlySpan<float> interleaved)
    {
        if (stream is null || interleaved.IsEmpty)
            return;
        if (SDL_GetAudioStreamQueued(stream) > MaxQueuedBytes)
        {
            BlocksDropped++;
            return;
        }
        fixed (float* data = interleaved)
            SDL_PutAudioStreamData(stream, (IntPtr)data, interleaved.Length * sizeof(float));
    }

    /// <summary>Blocks until the device has played what was submitted, or the timeout passes (tests, shutdown).</summary>
    public void Drain(TimeSpan timeout)
    {
        if (stream is null)
            return;
        SDL_FlushAudioStream(stream);
        var deadline = DateTime.UtcNow + timeout;
        while (SDL_GetAudioStreamQueued(stream) > 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
    }

    public void Dispose()
    {
        if (stream is null)
            return;
        SDL_DestroyAudioStream(stream);
        stream = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
