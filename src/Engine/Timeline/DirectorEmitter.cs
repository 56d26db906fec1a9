namespace Engine.Timeline;

/// <summary>A signal emitter of a director's sequence, where its notifications go, and whether it has fired.</summary>
internal sealed class DirectorEmitter
{
    internal required SignalEmitter emitter;

    /// <summary>The track whose binding receives the notification; null for the sequence's own marker track (the director's object).</summary>
    internal TrackAsset? track;

    /// <summary>Fired since the playhead last came from before it.</summary>
    internal bool passed;

    /// <summary>Fired in this play (for emit-once emitters).</summary>
    internal bool emitted;
}
