using System.Collections;

namespace Engine;

/// <summary>
/// Handle of a running frame routine, returned by <see cref="MonoBehaviour.StartCoroutine(IEnumerator)"/>.
/// Yield it from another routine to wait until it ends; pass it to StopCoroutine to end it. Main thread.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour owner;
    internal readonly IEnumerator root;
    internal readonly List<IEnumerator> stack = new(2);
    internal CoroutineWait wait;
    internal double waitUntil;
    internal int stamp;
    internal AsyncOperation? operation;
    internal List<Coroutine>? waiters;
    internal bool finished;
    internal bool stepping;

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        stack.Add(root);
    }

    /// <summary>True once the routine has ended (finished, stopped, or its owner gone).</summary>
    public bool isDone => finished;

    internal static Coroutine Finished(MonoBehaviour owner, IEnumerator root) => new(owner, root) { finished = true };
}
