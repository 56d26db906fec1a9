using Engine.Playables;

namespace Engine.Timeline;

/// <summary>What a marker sends to the receivers of its track's bound object.</summary>
public interface INotification
{
    PropertyName id { get; }
}
