namespace Engine;

/// <summary>
/// One runtime's sound (<see cref="AudioRenderer"/> and <see cref="AudioListener"/> forward to the current one's): the
/// sources with voices, the three snapshots that rotate between the main thread and the mixer, the mixer's clock and
/// the listeners. The fields the mixer reads are named in <see cref="AudioRenderer"/>'s notes on threads.
/// </summary>
internal sealed class MixerState
{
    internal readonly List<AudioSource> sources = [];
    internal readonly List<(AudioSource Source, AudioVoice Voice)> voices = [];
    internal readonly object mixGate = new();
    internal Snapshot building = new();
    internal Snapshot waiting = new();
    internal Snapshot mixing = new();
    internal long published;
    internal long framesMixed;

    internal readonly List<AudioListener> enabledListeners = [];
    internal bool warnedSeveralListeners;
    internal float listenerVolume = 1f;
    internal bool listenerPause;

    /// <summary>Drops every source and listener (the runtime ended); the voices' samples can be collected.</summary>
    internal void Clear()
    {
        sources.Clear();
        voices.Clear();
        enabledListeners.Clear();
        building.Clear(0);
        Volatile.Write(ref waiting, new Snapshot());
    }
}
