using Engine;

namespace Vorlune;

/// <summary>
/// Raises each of its events once per loop of its state, as soon as the loop's fraction reaches the event's time; a
/// loop that ended before reaching it fires the event at the loop change.
/// </summary>
public sealed class AnimatorTimelineBehaviour : StateMachineBehaviour
{
    [Serializable]
    public sealed class TimelineEvent
    {
        public float normalizedTime;

        public AnimatorAction action;

        internal int loopCount;

        internal bool hasTriggered;

        public float NormalizedTime
        {
            get => normalizedTime;
            set => normalizedTime = value;
        }

        public string EventName => action.EventName;

        public string EventParam => action.EventParam;

        internal void TriggerAction(Animator animator, AnimatorStateInfo stateInfo) => action.TriggerAction(animator, stateInfo);
    }

    public TimelineEvent[]? timelineEvents;

    public TimelineEvent[]? TimelineEvents => timelineEvents;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        foreach (var e in timelineEvents ?? [])
        {
            e.hasTriggered = false;
            e.loopCount = 0;
        }
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var n = stateInfo.normalizedTime;
        var k = (int)MathF.Floor(n);
        foreach (var e in timelineEvents ?? [])
        {
            if (k > e.loopCount)
            {
                if (e.hasTriggered)
                    e.hasTriggered = false;
                else if (e.normalizedTime >= 0f && e.normalizedTime <= 1f)
                    e.TriggerAction(animator, stateInfo);
                e.loopCount = k;
            }
            if (!e.hasTriggered && n - k >= e.normalizedTime)
            {
                e.TriggerAction(animator, stateInfo);
                e.hasTriggered = true;
            }
        }
    }
}
