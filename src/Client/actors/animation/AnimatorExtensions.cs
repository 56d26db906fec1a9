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

    /// <summary>
    /// The controller's clip named <paramref name="name"/>; through an override controller, the clip playing in place
    /// of the one of that name. None without a controller or such a clip.
    /// </summary>
    public static AnimationClip? GetAnimationClip(this Animator animator, string name)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var controller = animator.runtimeAnimatorController;
        if (controller == null)
            return null;
        if (controller is AnimatorOverrideController overrides)
            return overrides[name];
        foreach (var clip in controller.animationClips)
        {
            if (clip != null && clip.name == name)
                return clip;
        }
        return null;
    }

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
