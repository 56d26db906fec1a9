using Engine;

namespace Vorlune;

/// <summary>Raises its enter actions when its state is entered and its exit actions when it is left.</summary>
public sealed class AnimatorStateBehaviour : StateMachineBehaviour
{
    public AnimatorAction[]? enterActions;

    public AnimatorAction[]? exitActions;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Trigger(enterActions, animator, stateInfo);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Trigger(exitActions, animator, stateInfo);

    private static void Trigger(AnimatorAction[]? actions, Animator animator, AnimatorStateInfo stateInfo)
    {
        if (actions is null)
            return;
        foreach (var action in actions)
            action.TriggerAction(animator, stateInfo);
    }
}
