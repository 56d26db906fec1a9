using Engine;

namespace Vorlune;

/// <summary>
/// Resets trigger parameters when its state is entered and when it is left, so a trigger set during the state cannot
/// fire a transition later. Names are hashed on first use and then dropped.
/// </summary>
public sealed class AnimatorResetBehaviour : StateMachineBehaviour
{
    public string[]? enterResets;

    public string[]? exitResets;

    private int[]? enterResetKeys;

    private int[]? exitResetKeys;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (enterResets is not null)
        {
            enterResetKeys = Hashes(enterResets);
            enterResets = null;
        }
        Reset(animator, enterResetKeys);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (exitResets is not null)
        {
            exitResetKeys = Hashes(exitResets);
            exitResets = null;
        }
        Reset(animator, exitResetKeys);
    }

    internal static int[] Hashes(string[] names)
    {
        var keys = new int[names.Length];
        for (var i = 0; i < names.Length; i++)
            keys[i] = Animator.StringToHash(names[i]);
        return keys;
    }

    private static void Reset(Animator animator, int[]? keys)
    {
        foreach (var key in keys ?? [])
            animator.ResetTrigger(key);
    }
}
