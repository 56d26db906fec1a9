namespace Engine.Assets;

/// <summary>
/// Finishes asynchronous bundle and asset loads on the main thread. Runs once per frame from the frame loop's
/// early-update hook; an operation never finishes in the frame it was started. Main thread only.
/// </summary>
internal static class AssetLoadPump
{
    /// <summary>An operation waiting for its work to finish.</summary>
    internal interface IPending
    {
        /// <summary>Finishes the operation if its work is ready; true when it is done and can leave the pump.</summary>
        bool TryFinish();

        /// <summary>Ends the operation as failed after <see cref="TryFinish"/> threw.</summary>
        void Abandon();
    }

    private static readonly List<IPending> pending = [];
    private static readonly List<IPending> snapshot = [];
    private static bool hooked;

    /// <summary>Counts pump turns (frames); operations compare it with the turn they started in.</summary>
    public static int Frame { get; private set; }

    public static int PendingCount => pending.Count;

    public static void Add(IPending operation)
    {
        if (!hooked)
        {
            PlayerLoop.EarlyUpdate.Add(Step);
            hooked = true;
        }
        pending.Add(operation);
    }

    /// <summary>One turn: finish what is ready. The frame loop calls it; tests call it to step a frame.</summary>
    public static void Step()
    {
        Frame++;
        if (pending.Count == 0)
            return;
        snapshot.Clear();
        snapshot.AddRange(pending);
        foreach (var op in snapshot)
        {
            bool done;
            try
            {
                done = op.TryFinish();
            }
            catch (Exception e)
            {
                Debug.LogError($"[AssetBundle] An asynchronous load failed: {e}");
                op.Abandon();
                done = true;
            }
            if (done)
                pending.Remove(op);
        }
        snapshot.Clear();
    }
}
