namespace Engine.Networking;

/// <summary>
/// Brings the work of sent requests to the main thread: once per frame, in the frame loop's early update, every
/// running request takes what its transfer received (status, headers, body chunks, the end) and hands it to its
/// download handler; a request ends here and nowhere else, so results reach callers on the main thread only.
/// Main thread.
/// </summary>
internal static class WebRequestPump
{
    private static readonly List<WebRequest> running = [];
    private static readonly List<WebRequest> turn = [];
    private static bool hooked;

    public static int RunningCount => running.Count;

    public static void Add(WebRequest request)
    {
        if (!hooked)
        {
            PlayerLoop.EarlyUpdate.Add(Update);
            hooked = true;
        }
        running.Add(request);
    }

    public static void Remove(WebRequest request) => running.Remove(request);

    /// <summary>One turn. The frame loop calls it; engine tests without a frame loop call it to step.</summary>
    public static void Update()
    {
        if (running.Count == 0)
            return;
        turn.Clear();
        turn.AddRange(running);
        foreach (var request in turn)
        {
            bool ended;
            try
            {
                ended = request.Pump();
            }
            catch (Exception e)
            {
                Debug.LogError($"[WebRequest] Processing the answer of {request.url} failed: {e}");
                request.FailFromPump(e.Message);
                ended = true;
            }
            if (ended)
                running.Remove(request);
        }
        turn.Clear();
    }
}
