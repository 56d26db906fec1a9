namespace Engine;

/// <summary>What the main thread asks of one voice for the mixer's next blocks: a copy, so the mixer reads no source.</summary>
internal struct VoiceCommand
{
    public AudioVoice Voice;
    public int Generation;
    public double StartCursor;
    public long StartDelay;
    public float[] Samples;
    public AudioStreamWindow? Stream;
    public int SeekGeneration;
    public double SeekCursor;
    public float TargetLeft;
    public float TargetRight;
    public double Step;
    public int Length;
    public int Channels;
    public bool Loop;

    /// <summary>Paused: the voice neither sounds nor moves on (unless it is stopping).</summary>
    public bool Hold;

    public bool Stopping;

    /// <summary>False when more important voices took the slots: silent, its time still runs.</summary>
    public bool Audible;
}
