namespace Engine.Hosting;

/// <summary>How a host starts the engine. Read once by <see cref="EngineRuntime"/>; hosts fill it from their command line.</summary>
public sealed record EngineOptions
{
    /// <summary>The package folder (build list "scenes.json", scenes, bundles). Required by <see cref="EngineRuntime.Boot"/>.</summary>
    public string? PackagePath { get; init; }

    /// <summary>The persistent data folder; null uses the default under the user's data home.</summary>
    public string? DataPath { get; init; }

    /// <summary>Running without a window on the null device.</summary>
    public bool Headless { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Scaled seconds per fixed step.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Client";

    /// <summary>When set, <see cref="EngineRuntime.QuitRequested"/> turns true after this many frames.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>The real clock in seconds (any origin) for real-time waits; null uses the process stopwatch. Tests inject a stepped one.</summary>
    public Func<double>? RealtimeClock { get; init; }
}
