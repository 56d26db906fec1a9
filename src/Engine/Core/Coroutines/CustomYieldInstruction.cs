using System.Collections;

namespace Engine;

/// <summary>
/// A wait defined by <see cref="keepWaiting"/>, asked once per frame after Update; the routine resumes in the frame
/// it answers false.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    /// <summary>True while the routine should keep waiting.</summary>
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    /// <summary>Prepares the instruction to be yielded again.</summary>
    public virtual void Reset()
    {
    }
}
