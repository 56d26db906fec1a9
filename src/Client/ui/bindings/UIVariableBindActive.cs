/*
 * Turns the boolean from the base class into the object's active state. OnValueChanged switches
 * the object at once unless fading is chosen, a live canvas group exists and the parents are
 * active; otherwise it starts Fade, which moves the group's alpha each frame and sets the final
 * active state last.
 */
using System.Collections;
using Engine;

namespace Vorlune;

/// <summary>Shows its object while the boolean holds, at once or by fading a canvas group on the object. Main thread.</summary>
public sealed class UIVariableBindActive : UIVariableBindBool
{
    public enum TransitionModeEnum
    {
        Instant = 0,
        Fade = 1,
    }

    public TransitionModeEnum transitionMode = TransitionModeEnum.Instant;

    /// <summary>Seconds of a fade.</summary>
    public float transitionTime = 0.1f;

    private CanvasGroup? canvasGroup;
    /// <summary>
    /// Set after the first lookup, found or not, so an object without a canvas group is not
    /// searched at each change.
    /// </summary>
    private bool canvasGroupLooked;

    public override void OnValueChanged()
    {
        var result = GetResult();
        if (transitionMode != TransitionModeEnum.Fade)
        {
            gameObject.SetActive(result);
            return;
        }
        if (!canvasGroupLooked)
        {
            canvasGroup = GetComponent<CanvasGroup>();
            canvasGroupLooked = true;
        }
        if (!Engine.Object.IsAlive(canvasGroup))
        {
            gameObject.SetActive(result);
            return;
        }
        // Coroutines run only on an active object, so even a fade towards hidden begins by
        // activating it.
        gameObject.SetActive(true);
        if (!gameObject.activeInHierarchy)
        {
            // Under an inactive parent nothing would run the fade.
            gameObject.SetActive(result);
            return;
        }
        // A fade still running would keep writing alpha against the new one.
        StopAllCoroutines();
        StartCoroutine(Fade(canvasGroup, result));
    }

    private IEnumerator Fade(CanvasGroup group, bool active)
    {
        if (transitionTime <= 0f)
        {
            gameObject.SetActive(active);
            yield break;
        }
        // Starting from the current alpha lets a reversed fade continue without a jump.
        var start = group.alpha;
        var target = active ? 1f : 0f;
        var left = transitionTime;
        while (true)
        {
            yield return null;
            left -= Time.deltaTime;
            // Hiding from alpha 1 over 0.1 s with 0.025 s left gives 1 + 0.75 * (0 - 1) = 0.25;
            // the clamp makes the last frame land exactly on the target.
            group.alpha = start + Math.Clamp(1f - left / transitionTime, 0f, 1f) * (target - start);
            if (left <= 0f)
            {
                gameObject.SetActive(active);
                yield break;
            }
        }
    }
}
