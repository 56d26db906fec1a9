namespace Engine;

/// <summary>One sound being mixed: a clip, where in it the mix is, and the gains it is ramping between. Main thread.</summary>
internal sealed class AudioVoice
{
    public AudioClip clip = null!;
    public float[] samples = [];

    /// <summary>Position in clip frames; fractional between samples.</summary>
    public double cursor;

    /// <summary>Output frames still to wait before the voice starts.</summary>
    public long delayFrames;

    /// <summary>Extra gain of a one-shot voice.</summary>
    public float volumeScale = 1f;

    public bool oneShot;

    /// <summary>Ramping to silence, then gone.</summary>
    public bool stopping;

    /// <summary>The gains reached so far (they ramp towards the targets the renderer computes).</summary>
    public float gainLeft;

    public float gainRight;

    /// <summary>Silent this block because more important voices took the slots; its time still runs.</summary>
    public bool culled;

    public bool ended;

    /// <summary>The decoded stretch of a streaming clip; null when the whole clip is in <see cref="samples"/>.</summary>
    public AudioStreamWindow? stream;

    public void Start(AudioClip source, double at, long delay, float scale, bool shot)
    {
        clip = source;
        stream?.Dispose();
        stream = AudioDecoder.For(source) is { } decoder ? new AudioStreamWindow(decoder, source.channels, source.samples) : null;
        samples = stream is null ? source.MixSamples : [];
        cursor = at;
        delayFrames = delay;
        volumeScale = scale;
        oneShot = shot;
        stopping = false;
        ended = false;
        culled = false;
        gainLeft = 0f;
        gainRight = 0f;
    }

    /// <summary>Lets go of a streaming decoder once the voice is done; always true (for list filters).</summary>
    public bool Release()
    {
        stream?.Dispose();
        stream = null;
        return true;
    }
}
