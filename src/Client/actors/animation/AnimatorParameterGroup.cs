using System.Collections;
using Engine;

namespace Vorlune;

/// <summary>
/// Presets an animator's parameters from a list stored with the template, once the animator is initialised. A record
/// whose stored ID is 0 is keyed by the hash of its name.
/// </summary>
public sealed class AnimatorParameterGroup : MonoBehaviour
{
    [Serializable]
    public sealed class Parameter
    {
        public string Name = string.Empty;

        public int ID;

        public AnimatorControllerParameterType ParameterType;

        public bool BooleanValue;

        public int IntegerValue;

        public float FloatValue;

        /// <summary>The stored hash, or the name's when none was stored (records written without one).</summary>
        internal int Key => ID != 0 ? ID : Animator.StringToHash(Name ?? string.Empty);
    }

    public Animator? animator;

    public bool activeOnInitialize = true;

    public Parameter[]? parameters;

    public Animator? GetAnimator() => animator;

    protected override void Start()
    {
        if (!activeOnInitialize || animator == null)
            return;
        if (animator.isInitialized)
            SetParameters();
        else
            StartCoroutine(SetWhenInitialized());
    }

    private IEnumerator SetWhenInitialized()
    {
        while (animator != null && !animator.isInitialized)
            yield return null;
        SetParameters();
    }

    public void SetParameters()
    {
        if (animator == null)
            return;
        foreach (var p in parameters ?? [])
        {
            switch (p.ParameterType)
            {
                case AnimatorControllerParameterType.Float:
                    animator.SetFloat(p.Key, p.FloatValue);
                    break;
                case AnimatorControllerParameterType.Int:
                    animator.SetInteger(p.Key, p.IntegerValue);
                    break;
                case AnimatorControllerParameterType.Bool:
                    animator.SetBool(p.Key, p.BooleanValue);
                    break;
                case AnimatorControllerParameterType.Trigger:
                    if (p.BooleanValue)
                        animator.SetTrigger(p.Key);
                    else
                        animator.ResetTrigger(p.Key);
                    break;
            }
        }
    }
}
