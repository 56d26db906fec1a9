using Engine.Playables;

namespace Engine.Timeline;

/// <summary>
/// A component that hears the notifications of a sequence: those of the markers of a track bound to its object, or
/// of the sequence's own marker track when it sits on the director's object. Called on the main thread during the
/// director's evaluation; <paramref name="context"/> is the object the notification was sent to.
/// </summary>
public interface INotificationReceiver
{
    void OnNotify(Playable origin, INotification notification, object? context);
}
