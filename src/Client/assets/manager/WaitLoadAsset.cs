using Engine;

namespace Vorlune;

/// <summary>
/// Base of the asset manager's wait handles: a frame routine that yields one resumes once <c>keepWaiting</c> is
/// false. <see cref="Update"/> is the facade's per-frame poll. Whoever holds a handle owns it. Main thread.
/// </summary>
public abstract class WaitLoadAsset : CustomYieldInstruction
{
    /// <summary>Why the load failed; null while there is no error.</summary>
    public string? Error { get; protected internal set; }

    /// <summary>The facade's poll; true while the handle needs polling again.</summary>
    public abstract bool Update();
}
