using Engine.Playables;

namespace Engine.Timeline;

/// <summary>
/// A marker that notifies when playback crosses its time. A seek past it does not, unless <see cref="retroactive"/>;
/// with <see cref="emitOnce"/> it notifies once per play, loops and seeks back included.
/// </summary>
public class SignalEmitter : Marker, INotification
{
    public SignalAsset? asset;

    /// <summary>Also notify when playback starts, or a seek lands, after the marker's time.</summary>
    public bool retroactive;

    public bool emitOnce;

    public PropertyName id => new(asset is null ? name : asset.name);
}
