namespace Engine;

/// <summary>
/// One published state of every playing voice. Three rotate between the main thread and the mixer, each held by one
/// side at a time; the arrays grow on the main thread only.
/// </summary>
internal sealed class Snapshot
{
    public VoiceCommand[] Commands = new VoiceCommand[AudioRenderer.MaxVoices];

    public int Count;

    /// <summary>Publication number; the mixer takes a waiting snapshot only when it is newer than its own.</summary>
    public long Sequence;

    public void Clear(int capacity)
    {
        // The old commands go, so the voices and samples they named can be collected.
        Array.Clear(Commands, 0, Count);
        Count = 0;
        if (Commands.Length < capacity)
            Commands = new VoiceCommand[Math.Max(capacity, Commands.Length * 2)];
    }

    public ref VoiceCommand Add() => ref Commands[Count++];
}
