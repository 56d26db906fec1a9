using Engine;

namespace Vorlune;

/// <summary>The wait object of <see cref="AnimatorEventDispatcher.WaitEvent(string)"/>.</summary>
public sealed class AnimatorEventWait : CustomYieldInstruction
{
    private bool finished;

    public override bool keepWaiting => !finished;

    internal void Finish() => finished = true;
}
