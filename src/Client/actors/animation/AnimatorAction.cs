using Engine;

namespace Vorlune;

/// <summary>A named event with its parameter text, raised on the animator's dispatcher.</summary>
[Serializable]
public struct AnimatorAction
{
    public string eventName;

    public string eventParam;

    internal readonly string EventName => eventName ?? string.Empty;

    internal readonly string EventParam => eventParam ?? string.Empty;

    /// <summary>Dispatches on the animator object's dispatcher; an object without one drops the event.</summary>
    internal readonly void TriggerAction(Animator animator, AnimatorStateInfo stateInfo)
    {
        if (animator.GetComponent<AnimatorEventDispatcher>() is { } dispatcher && dispatcher != null)
            dispatcher.DispatchEvent(EventName, EventParam, stateInfo);
    }
}
