namespace Engine;

/// <summary>
/// One sound being mixed. The main thread owns what it asks for (the clip, a start, a seek, a stop) and publishes it
/// in each snapshot; the thread that mixes owns the mixing state (position, gains, delay left) and writes back the
/// position and the end. Starts and seeks are numbered, so the mixer takes each once and a late end of an earlier
/// start is not taken for the new one.
/// </summary>
internal sealed class AudioVoice
{
    // Main thread.
    public AudioClip clip = null!;
    public float[] samples = [];
    public AudioStreamWindow? stream;
    public float volumeScale = 1f;
    public bool oneShot;

    /// <summary>Ramping to silence, then gone.</summary>
    public bool stopping;

    public int generation;
    public double startCursor;
    public long startDelay;
    public int seekGeneration;
    public double seekCursor;

    // Written by the mixer, read by the main thread.

    /// <summary>Position in clip frames; fractional between samples. The main thread sets it only while the voice is idle.</summary>
    public double cursor;

    private volatile int endedGeneration = -1;

    // The mixer's own.
    public int mixGeneration = -1;
    public int mixSeekGeneration;
    public double mixCursor;
    public long mixDelay;
    public float gainLeft;
    public float gainRight;
    public bool mixEnded = true;
    public float[] mixSamples = [];
    public AudioStreamWindow? mixStream;

    /// <summary>The mixer has finished the current start (played out, or ramped out after a stop).</summary>
    public bool ended => endedGeneration == generation;

    public void Start(AudioClip source, double at, long delay, float scale, bool shot)
    {
        clip = source;
        // A streaming decoder still read by the mixer for the previous start is left to the collector, not disposed.
        stream = AudioDecoder.For(source) is { } decoder ? new AudioStreamWindow(decoder, source.channels, source.samples) : null;
        samples = stream is null ? source.MixSamples : [];
        startCursor = cursor = at;
        startDelay = delay;
        volumeScale = scale;
        oneShot = shot;
        stopping = false;
        generation++;
    }

    /// <summary>Moves a playing voice to <paramref name="frame"/>.</summary>
    public void Seek(double frame)
    {
        seekCursor = cursor = frame;
        seekGeneration++;
    }

    /// <summary>Lets go of a finished voice's streaming decoder (the mixer is done with that start).</summary>
    public bool Release()
    {
        stream = null;
        return true;
    }

    /// <summary>Mixer: the start <paramref name="ofGeneration"/> has ended.</summary>
    public void MarkEnded(int ofGeneration)
    {
        mixEnded = true;
        endedGeneration = ofGeneration;
    }
}
