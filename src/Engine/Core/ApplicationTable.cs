namespace Engine;

/// <summary>
/// One runtime's application state (<see cref="Application"/> forwards to the current one's): folders, identity,
/// flags, handlers and the quit request. A runtime starts from what its host set up, with a run of its own (no quit
/// asked, quitting not raised); when it ends, the host gets back what it had set up, its own handlers that are still
/// subscribed, and the run's outcome (the quit request and the exit code), which the host reads after the runtime.
/// The fields under <see cref="gate"/> may be read from any thread; the rest belong to the main thread.
/// </summary>
internal sealed class ApplicationTable
{
    internal readonly object gate = new();
    internal string? persistentPath;
    internal string? streamingPath;
    internal string? cachePath;
    internal string product = Application.DefaultProductName;
    internal string company = Application.DefaultCompanyName;
    internal string appVersion = Application.DefaultVersion;
    internal string? appIdentifier;
    internal SystemLanguage? languageOverride;
    internal NetworkReachability? reachabilityOverride;
    internal bool quittingRaised;

    internal Action<bool>? focusChanged;
    internal Action<bool>? pauseChanged;
    internal Action? lowMemory;
    internal Action? quitting;
    internal Func<bool>? wantsToQuit;

    internal bool isPlaying;
    internal bool isFocused = true;
    internal bool isPaused;
    internal bool isBatchMode;
    internal bool isDevelopmentBuild;
    internal int targetFrameRate = -1;
    internal bool runInBackground = true;
    internal ThreadPriority backgroundLoadingPriority = ThreadPriority.Normal;
    internal bool isQuitRequested;
    internal int exitCode;

    /// <summary>What a runtime starts from: this (the host's) set-up and handlers, with a fresh run.</summary>
    internal ApplicationTable ForRun()
    {
        var run = Copy();
        run.quittingRaised = false;
        run.isQuitRequested = false;
        run.exitCode = 0;
        return run;
    }

    /// <summary>What goes back to the host when the runtime that started from <paramref name="start"/> ends.</summary>
    internal ApplicationTable HandBack(ApplicationTable start)
    {
        var back = start.Copy();
        back.focusChanged = HandlerLists.StillSubscribed(start.focusChanged, focusChanged);
        back.pauseChanged = HandlerLists.StillSubscribed(start.pauseChanged, pauseChanged);
        back.lowMemory = HandlerLists.StillSubscribed(start.lowMemory, lowMemory);
        back.quitting = HandlerLists.StillSubscribed(start.quitting, quitting);
        back.wantsToQuit = HandlerLists.StillSubscribed(start.wantsToQuit, wantsToQuit);
        back.isQuitRequested = isQuitRequested;
        back.exitCode = exitCode;
        return back;
    }

    private ApplicationTable Copy()
    {
        var copy = new ApplicationTable();
        lock (gate)
        {
            copy.persistentPath = persistentPath;
            copy.streamingPath = streamingPath;
            copy.cachePath = cachePath;
            copy.product = product;
            copy.company = company;
            copy.appVersion = appVersion;
            copy.appIdentifier = appIdentifier;
            copy.languageOverride = languageOverride;
            copy.reachabilityOverride = reachabilityOverride;
            copy.quittingRaised = quittingRaised;
        }
        copy.focusChanged = focusChanged;
        copy.pauseChanged = pauseChanged;
        copy.lowMemory = lowMemory;
        copy.quitting = quitting;
        copy.wantsToQuit = wantsToQuit;
        copy.isPlaying = isPlaying;
        copy.isFocused = isFocused;
        copy.isPaused = isPaused;
        copy.isBatchMode = isBatchMode;
        copy.isDevelopmentBuild = isDevelopmentBuild;
        copy.targetFrameRate = targetFrameRate;
        copy.runInBackground = runInBackground;
        copy.backgroundLoadingPriority = backgroundLoadingPriority;
        copy.isQuitRequested = isQuitRequested;
        copy.exitCode = exitCode;
        return copy;
    }
}
