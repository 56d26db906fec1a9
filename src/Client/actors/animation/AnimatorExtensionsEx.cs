/*
 * Guards cross-fades and manual updates so that callers need not test the animator first. The
 * shorter cross-fade overloads only fill in defaults and forward to the two full ones, one taking
 * a state hash and one a state name, which ask CanPlay before touching the animator. Nothing is
 * returned or logged when a call is skipped, so a caller cannot tell that the fade did not start.
 */
using Engine;

/// <summary>
/// Animator calls that quietly do nothing on an inactive animator, one without a controller, or one lacking the state.
/// A layer of -1 skips the state check; the forms without a layer check and use layer 0.
/// </summary>
public static class AnimatorExtensionsEx
{
    public static bool HasController(this Animator animator) => animator.runtimeAnimatorController != null;

    public static void CrossFadeInFixedTimeEx(this Animator animator, int stateHashName, float fixedTransitionDuration) =>
        CrossFadeInFixedTimeEx(animator, stateHashName, fixedTransitionDuration, 0, 0f, 0f);

    /// <summary>
    /// With "Run" and 0.2 this becomes layer 0, offset 0, transition time 0; if "Run" exists only
    /// on layer 1, nothing plays.
    /// </summary>
    public static void CrossFadeInFixedTimeEx(this Animator animator, string stateName, float fixedTransitionDuration) =>
        CrossFadeInFixedTimeEx(animator, stateName, fixedTransitionDuration, 0, 0f, 0f);

    public static void CrossFadeInFixedTimeEx(this Animator animator, int stateHashName, float fixedTransitionDuration, int layer) =>
        CrossFadeInFixedTimeEx(animator, stateHashName, fixedTransitionDuration, layer, 0f, 0f);

    public static void CrossFadeInFixedTimeEx(this Animator animator, string stateName, float fixedTransitionDuration, int layer) =>
        CrossFadeInFixedTimeEx(animator, stateName, fixedTransitionDuration, layer, 0f, 0f);

    public static void CrossFadeInFixedTimeEx(this Animator animator, int stateHashName, float fixedTransitionDuration, int layer, float fixedTimeOffset) =>
        CrossFadeInFixedTimeEx(animator, stateHashName, fixedTransitionDuration, layer, fixedTimeOffset, 0f);

    public static void CrossFadeInFixedTimeEx(this Animator animator, string stateName, float fixedTransitionDuration, int layer, float fixedTimeOffset) =>
        CrossFadeInFixedTimeEx(animator, stateName, fixedTransitionDuration, layer, fixedTimeOffset, 0f);

    public static void CrossFadeInFixedTimeEx(this Animator animator, int stateHashName, float fixedTransitionDuration, int layer, float fixedTimeOffset,
        float normalizedTransitionTime)
    {
        if (CanPlay(animator, stateHashName, layer))
            animator.CrossFadeInFixedTime(stateHashName, fixedTransitionDuration, layer, fixedTimeOffset, normalizedTransitionTime);
    }

    public static void CrossFadeInFixedTimeEx(this Animator animator, string stateName, float fixedTransitionDuration, int layer, float fixedTimeOffset,
        float normalizedTransitionTime)
    {
        // The hash serves only the state check; the animator still receives the name.
        if (CanPlay(animator, Animator.StringToHash(stateName), layer))
            animator.CrossFadeInFixedTime(stateName, fixedTransitionDuration, layer, fixedTimeOffset, normalizedTransitionTime);
    }

    /// <summary>
    /// No state is involved here, so only activity and the controller are checked.
    /// </summary>
    public static void UpdateEx(this Animator animator, float deltaTime)
    {
        if (animator.isActiveAndEnabled && animator.HasController())
            animator.Update(deltaTime);
    }

    /// <summary>
    /// The order matters: HasState is reached only once a controller is known to exist, and never
    /// with layer -1, which is passed on unchecked.
    /// </summary>
    private static bool CanPlay(Animator animator, int stateHash, int layer) =>
        animator.isActiveAndEnabled && animator.HasController() && (layer == -1 || animator.HasState(layer, stateHash));
}
