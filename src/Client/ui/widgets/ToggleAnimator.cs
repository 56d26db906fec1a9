using System.Collections;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Sets a boolean parameter of an animator to the state of the toggle on its object. An animator not yet
/// initialised or inactive is waited for, frame by frame, and then gets the toggle's state of that moment. Main thread.
/// </summary>
public sealed class ToggleAnimator : ToggleCompanion
{
    public Animator? animator;

    /// <summary>The boolean parameter of <see cref="animator"/>.</summary>
    public string stateName = string.Empty;

    private Coroutine? waiting;

    private bool AnimatorReady => Engine.Object.IsAlive(animator) && animator.isInitialized && animator.isActiveAndEnabled;

    protected override void Apply(bool isOn)
    {
        if (!Engine.Object.IsAlive(animator))
            return;
        if (AnimatorReady)
        {
            animator.SetBool(stateName, isOn);
            return;
        }
        if (!isActiveAndEnabled)
            return;
        if (waiting is not null)
            StopCoroutine(waiting);
        waiting = StartCoroutine(WaitForAnimator());
    }

    private IEnumerator WaitForAnimator()
    {
        while (!AnimatorReady)
        {
            if (!Engine.Object.IsAlive(animator))
                yield break;
            yield return null;
        }
        waiting = null;
        if (Engine.Object.IsAlive(toggle))
            animator!.SetBool(stateName, toggle.isOn);
    }
}
