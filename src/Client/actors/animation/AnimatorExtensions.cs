using Engine;

namespace Vorlune;

/// <summary>The animator's named events for scripts and triggers, through the dispatcher on its object (added when missing).</summary>
public static class AnimatorExtensions
{
    public static CustomYieldInstruction WaitEvent(this Animator animator, string eventName) => Dispatcher(animator).WaitEvent(eventName);

    public static void WaitEvent(this Animator animator, string eventName, AnimatorEventDelegate complete) =>
        Dispatcher(animator).WaitEvent(eventName, complete);

    public static SignalHandle ListenEvent(this Animator animator, string eventName, AnimatorEventDelegate eventDelegate) =>
        Dispatcher(animator).ListenEvent(eventName, eventDelegate);

    private static AnimatorEventDispatcher Dispatcher(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var dispatcher = animator.GetComponent<AnimatorEventDispatcher>();
        if (dispatcher != null)
            return dispatcher;
        dispatcher = animator.gameObject.AddComponent<AnimatorEventDispatcher>();
        dispatcher.hideFlags = HideFlags.DontSave;
        return dispatcher;
    }
}
