/*
 * Pairs a sender with its event arguments while they wait in the queue, in an instance that Create
 * takes from ReferencePool and fills.
 */
namespace GameFramework;

public sealed partial class EventPool<T>
{
    /// <summary>A queued event with its sender; pooled, emptied when released.</summary>
    private sealed class Event : IReference
    {
        public object? Sender { get; private set; }

        public T? EventArgs { get; private set; }

        public static Event Create(object? sender, T e)
        {
            var eventNode = ReferencePool.Acquire<Event>();
            eventNode.Sender = sender;
            eventNode.EventArgs = e;
            return eventNode;
        }

        /// <summary>
        /// Drops the references only; HandleEvent releases the event arguments themselves.
        /// </summary>
        public void Clear()
        {
            Sender = null;
            EventArgs = null;
        }
    }
}
