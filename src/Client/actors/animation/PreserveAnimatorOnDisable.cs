using Engine;

namespace Vorlune;

/// <summary>
/// Keeps an animator's parameters and playing states across a disable of its object: recorded when disabled, put back
/// when enabled again. The animator would reset itself in its own disable, which runs before this component's, so
/// while this component lives the animator is told to keep its state, and the records here are what is put back.
/// </summary>
public sealed class PreserveAnimatorOnDisable : MonoBehaviour
{
    /// <summary>One parameter value recorded at disable time; triggers carry no data.</summary>
    public sealed record AnimParam(AnimatorControllerParameterType Type, int NameHash, object? Data);

    private Animator? animator;
    private readonly List<AnimParam> parameters = new();
    private readonly List<int> layerState = new();
    private bool animatorKeptState;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator == null)
            return;
        animatorKeptState = animator.keepAnimatorStateOnDisable;
        animator.keepAnimatorStateOnDisable = true;
    }

    protected override void OnDestroy()
    {
        if (animator != null)
            animator.keepAnimatorStateOnDisable = animatorKeptState;
    }

    protected override void OnDisable()
    {
        if (animator == null || animator.runtimeAnimatorController == null)
            return;
        for (var i = 0; i < animator.parameterCount; i++)
        {
            var p = animator.GetParameter(i);
            object? data = p.type switch
            {
                AnimatorControllerParameterType.Float => animator.GetFloat(p.nameHash),
                AnimatorControllerParameterType.Bool => animator.GetBool(p.nameHash),
                AnimatorControllerParameterType.Int => animator.GetInteger(p.nameHash),
                _ => null,
            };
            parameters.Add(new AnimParam(p.type, p.nameHash, data));
        }
        for (var layer = 0; layer < animator.layerCount; layer++)
            layerState.Add(animator.GetCurrentAnimatorStateInfo(layer).shortNameHash);
    }

    protected override void OnEnable()
    {
        if (animator == null)
            return;
        foreach (var p in parameters)
        {
            switch (p.Data)
            {
                case float f:
                    animator.SetFloat(p.NameHash, f);
                    break;
                case bool b:
                    animator.SetBool(p.NameHash, b);
                    break;
                case int n:
                    animator.SetInteger(p.NameHash, n);
                    break;
            }
        }
        parameters.Clear();
        for (var layer = 0; layer < layerState.Count; layer++)
            animator.Play(layerState[layer], layer);
        layerState.Clear();
    }
}
