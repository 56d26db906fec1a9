using Engine;

/// <summary>
/// Stops an actor's animator while it is culled and, when shown again, puts back the states and parameter defaults
/// recorded the first time the animator was seen with a controller. Main thread.
/// </summary>
public sealed class AnimatorCull : MonoBehaviour
{
    private bool hadGetAnimator;
    private Animator? animator;
    private int[]? defaultStateNames;
    private bool oldAnimatorEnabled = true;
    private AnimatorControllerParameter[]? defaultParamters;
    private bool isCulled;

    protected override void Awake() => TryInitAnimator();

    /// <summary>The first animator in the children (this object included), searched for once.</summary>
    public Animator? TryInitAnimator()
    {
        if (!hadGetAnimator)
        {
            hadGetAnimator = true;
            animator = GetComponentInChildren<Animator>(true);
            if (animator != null)
                oldAnimatorEnabled = animator.enabled;
        }
        if (animator == null)
            return null;
        if (defaultStateNames is null && animator.runtimeAnimatorController != null)
        {
            defaultStateNames = new int[animator.layerCount];
            for (var i = 0; i < defaultStateNames.Length; i++)
                defaultStateNames[i] = animator.GetCurrentAnimatorStateInfo(i).shortNameHash;
        }
        defaultParamters ??= animator.parameters;
        return animator;
    }

    public void ResumeAnimatorData()
    {
        if (TryInitAnimator() is not { } anim || anim.runtimeAnimatorController == null)
            return;
        if (defaultStateNames is not null && defaultStateNames.Length == anim.layerCount)
        {
            for (var i = 0; i < defaultStateNames.Length; i++)
                anim.Play(defaultStateNames[i], i);
        }
        foreach (var parameter in defaultParamters ?? [])
        {
            switch (parameter.type)
            {
                case AnimatorControllerParameterType.Int:
                    anim.SetInteger(parameter.name, parameter.defaultInt);
                    break;
                case AnimatorControllerParameterType.Float:
                    anim.SetFloat(parameter.name, parameter.defaultFloat);
                    break;
                case AnimatorControllerParameterType.Bool:
                    anim.SetBool(parameter.name, parameter.defaultBool);
                    break;
            }
        }
    }

    /// <summary>
    /// Culling records the animator's enabled flag only on the change to culled, so culling twice cannot record the
    /// animator as off and leave it off when shown again.
    /// </summary>
    public void SetIsCulled(bool isCulled)
    {
        if (TryInitAnimator() is not { } anim)
            return;
        if (isCulled)
        {
            if (!this.isCulled)
                oldAnimatorEnabled = anim.enabled;
            this.isCulled = true;
            anim.enabled = false;
            return;
        }
        this.isCulled = false;
        ResumeAnimatorData();
        anim.enabled = oldAnimatorEnabled;
    }
}
